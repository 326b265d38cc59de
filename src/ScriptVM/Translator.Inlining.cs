namespace ScriptVM;

// Small script methods called non-virtually are run in the caller's frame: the callee's code
// (translated on its own, over its own type arguments, not yet fused) is appended after the
// caller's, the call becomes InlineEnter (checks, zeroed locals, jump) and the callee's returns
// InlineRet (result into the first argument's slot, jump back). The arguments stay where the
// caller pushed them, and the callee's locals and stack follow them, so the callee's frame
// offsets only shift by where its arguments lie in the caller's frame. The caller's own
// instructions keep their indices (branch targets and regions stay as they are); call sites in
// protected regions or handlers keep the real call.
internal sealed partial class Translator
{
    // Callees up to this many CIL instructions are inlined (more when marked for inlining), at
    // most this deep, and a caller grows by at most the budget.
    private const int InlineSize = 32, AggressiveInlineSize = 96, InlineDepth = 2, InlineBudget = 400;

    private readonly List<(int At, int Depth)> _calls = new();
    private int _inlineDepth;
    private HashSet<Mono.Cecil.MethodDefinition>? _inlineChain;

    // Remembers a script call and the stack depth below its arguments, once it is translated.
    private void NoteCall(in Instr ins, int at)
    {
        if ((ins.Op == Op.Call ? ins.O as ScriptMethod : VirtualCallee(in ins)) is { } m)
            _calls.Add((at, _stack.Count - (m.ReturnType.Kind == SlotKind.Void ? 0 : 1)));
    }

    // The callee's code made for a caller's frame: unfused, with its own small calls inlined.
    private static MethodBody? TranslateForInlining(ScriptMethod m, int depth, HashSet<Mono.Cecil.MethodDefinition> chain)
    {
        try
        {
            return new Translator(m) { _inlineDepth = depth, _inlineChain = chain }.Run();
        }
        catch (Exception)
        {
            // Anything the callee cannot be translated with fails when the real call runs it.
            return null;
        }
    }

    private bool MayInline(ScriptMethod m)
    {
        var def = m.Definition;
        if (!def.HasBody || def.Body.HasExceptionHandlers || m.IsConstructor || def.NoInlining || def.IsSynchronized
            || m.DeclaringType.IsDelegate || m.IsGenericDefinition || _inlineDepth >= InlineDepth) return false;
        // Script structs passed or returned by value keep the real call: its result may be built in
        // a reused box and its arguments lent, which the inlined code would not do.
        if (IsScriptStruct(m.ReturnType) || m.Parameters.Any(IsScriptStruct)) return false;
        int size = def.AggressiveInlining ? AggressiveInlineSize : InlineSize;
        if (def.Body.Instructions.Count > size) return false;
        return def != _method.Definition && _inlineChain?.Contains(def) != true;
    }

    private static bool IsScriptStruct(VType t) => t is ScriptType { Kind: SlotKind.Struct };

    // Whether every instruction of the callee's code may run in another method's frame: no frame
    // introspection (redirected calls see the running method), no memory living as long as the
    // frame, no exception control, nothing whose meaning is tied to this frame's layout.
    private static bool Relocatable(Instr[] code)
    {
        foreach (var ins in code)
        {
            switch (ins.Op)
            {
                case Op.CallRedirected when !FrameFree(((Redirection, RedirectedCall))ins.O!):
                case Op.LocAlloc: case Op.ToPointer: case Op.AddToPointer: case Op.MkRefAny:
                case Op.RefAnyType: case Op.RefAnyVal: case Op.Leave: case Op.EndFinally: case Op.EndFilter: case Op.Rethrow:
                case Op.InterpCtor: case Op.InterpLiteral: case Op.InterpAppend: case Op.InterpFinish:
                case Op.InlineElemRef: case Op.InlineAsSpan: case Op.ObjCtor: case Op.CompareExchange:
                    return false;
            }
        }
        return true;
    }

    // Redirected calls that only read and write their arguments, so run alike in any frame.
    private static bool FrameFree((Redirection, RedirectedCall) redirected)
    {
        var method = redirected.Item2.Method;
        return method.DeclaringType == typeof(Array) && method.Name == nameof(Array.Resize);
    }

    // Appends the inlined callees and turns their call sites into jumps. Returns the new code and
    // IL offsets; grows _inlineMaxStack and _inlined.
    private (Instr[] Code, int[] Offsets) InlineCalls(Instr[] code, int[] offsets, ExceptionRegion[] regions)
    {
        if (_calls.Count == 0) return (code, offsets);
        List<Instr>? grown = null;
        List<int>? grownOffsets = null;
        int frameStack = _argTypes.Length + _localTypes.Length;
        foreach (var (at, depth) in _calls)
        {
            if (code[at].Op != Op.Call)
            {
                if (depth >= 0 && _inlineDepth < InlineDepth && !regions.Any(r => r.InTry(at) || r.InHandler(at)))
                    InlineVirtualCall(code, offsets, at, depth, ref grown, ref grownOffsets);
                continue;
            }
            var m = (ScriptMethod)code[at].O!;
            if (depth < 0 || !MayInline(m) || regions.Any(r => r.InTry(at) || r.InHandler(at))) continue;
            var chain = new HashSet<Mono.Cecil.MethodDefinition>(_inlineChain ?? []) { _method.Definition };
            var callee = TranslateForInlining(m, _inlineDepth + 1, chain);
            if (callee == null || callee.Regions.Length > 0 || !Relocatable(callee.Code)) continue;
            int start = grown?.Count ?? code.Length;
            if (start + callee.Code.Length - code.Length > InlineBudget) continue;
            grown ??= [.. code];
            grownOffsets ??= [.. offsets];
            int shift = frameStack + depth;
            grown[at] = new Instr
            {
                Op = Op.InlineEnter, A = callee.LocalCount, B = start,
                O = new InlineSite(m, m.ArgCount, shift, code[at].B == 1 && m.HasThis, [code[at]]),
            };
            AppendInlined(grown, grownOffsets, callee, m, at, shift, depth);
        }
        return grown == null ? (code, offsets) : (grown.ToArray(), grownOffsets!.ToArray());
    }

    // Appends a callee's code (its locals shifted past the caller's stack at the call) and notes
    // the range, so the script stack still names the callee.
    private void AppendInlined(List<Instr> grown, List<int> grownOffsets, MethodBody callee, ScriptMethod target, int at, int shift, int depth)
    {
        int start = grown.Count;
        for (int k = 0; k < callee.Code.Length; k++)
        {
            grown.Add(Relocate(callee.Code[k], shift, start, at + 1));
            grownOffsets.Add(callee.IlOffsets[k]);
        }
        (_inlined ??= new()).Add(new InlinedRange(start, start + callee.Code.Length, target, at));
        foreach (var nested in callee.Inlined ?? [])
            _inlined.Add(nested with { Start = nested.Start + start, End = nested.End + start, CallAt = nested.CallAt + start });
        _inlineMaxStack = Math.Max(_inlineMaxStack, depth + callee.ArgCount + callee.LocalCount + callee.MaxStack);
    }

    private List<InlinedRange>? _inlined;
    private int _inlineMaxStack;

    // One callee instruction moved into the caller: frame offsets shift by the callee's frame
    // base, branch targets by where its code starts, returns jump back after the call.
    private static Instr Relocate(Instr ins, int shift, int start, int back)
    {
        switch (ins.Op)
        {
            case Op.LdVar: case Op.LdVarCopy: case Op.LdVarA: case Op.StVar: case Op.LdVarN: case Op.StVarN: case Op.StVarInto:
                ins.A += shift;
                break;
            case Op.Br: case Op.BrTrue: case Op.BrFalse: case Op.BrTrueRef: case Op.BrFalseRef: case Op.BrCmp:
            case Op.BeqI: case Op.BneI: case Op.BltI: case Op.BleI: case Op.BgtI: case Op.BgeI:
                ins.A += start;
                break;
            case Op.Switch:
                ins.O = ((int[])ins.O!).Select(t => t + start).ToArray();
                break;
            case Op.InlineEnter:
            {
                var site = (InlineSite)ins.O!;
                ins.O = site with { Base = site.Base + shift };
                ins.B += start;
                break;
            }
            case Op.InlineVirtual:
            {
                var site = (VirtualInlineSite)ins.O!;
                ins.O = site with { Base = site.Base + shift, Entries = [.. site.Entries.Select(e => e + start)] };
                break;
            }
            case Op.InlineRet: case Op.InlineRetN: case Op.InlineRetVoid:
                ins.A += shift;
                ins.B += start;
                break;
            case Op.Ret:
                return new Instr { Op = ins.A == 1 ? Op.InlineRet : Op.InlineRetVoid, A = shift, B = back };
            case Op.RetN:
                return new Instr { Op = Op.InlineRetN, A = shift, B = back };
        }
        return ins;
    }
}

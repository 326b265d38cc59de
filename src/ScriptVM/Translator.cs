/*
 * Turns one method's CIL into a MethodBody through Translate, which refuses methods without usable
 * CIL and then builds a Translator for a single Run. Run indexes the instructions, seeds the stack
 * types at handler starts and calls One for each instruction in order. One updates _stack and
 * returns one Instr, while branches record the stack at their target through Mark for Run to
 * restore on arrival. After the walk Run inlines calls and, at inline depth zero, lets the
 * rewriting passes edit the finished code in a fixed order. The walk's state sits in instance
 * fields, so an instance serves one method once.
 */
using System.Reflection;
using Mono.Cecil;
using Mono.Cecil.Cil;
using CilOp = Mono.Cecil.Cil.Code;

namespace ScriptVM;

// Translates one method's CIL into Instr[], one instruction per CIL instruction so branch
// targets map by index. Walks the code once while simulating the evaluation stack's types, which
// picks the arithmetic and comparison form (32/64-bit, float, reference) and whether a struct
// value must be copied. This file holds the walk, constants, locals and stack shuffles; the other
// instruction groups are translated in Translator.<Group>.cs (Arithmetic, Conversions,
// FieldsAndArrays, Objects, Calls, Intrinsics, Exceptions).
internal sealed partial class Translator
{
    private enum St : byte { I4, I8, I, R4, R8, Obj, Ref, Val, Ptr }

    private readonly ScriptMethod _method;
    private readonly TypeSystem _ts;
    private readonly GenericContext _ctx;
    private readonly Mono.Cecil.Cil.MethodBody _body;
    /// <summary>
    /// Position of each instruction in the body. Run fills it before anything else, since branch
    /// operands and handler bounds are instruction objects that must become indexes.
    /// </summary>
    private readonly Dictionary<Instruction, int> _index = new();
    /// <summary>
    /// Stack types on entry to an instruction index, bottom first. Handler starts are seeded by Run
    /// and branch targets by Mark; the first stack recorded for an index stays.
    /// </summary>
    private readonly Dictionary<int, List<St>> _entryStacks = new();
    /// <summary>
    /// Arguments and locals share one numbering: arguments from 0, with `this` first when there is
    /// one, then locals from _argTypes.Length. In an instance method with two parameters, local 0
    /// is slot 3.
    /// </summary>
    private readonly VType[] _argTypes;
    private readonly VType[] _localTypes;
    private List<St> _stack = new();
    private int _maxStack;
    private MethodReference? _currentCall;
    private TypeReference? _constrainedRef;

    private Translator(ScriptMethod method)
    {
        _method = method;
        _ts = method.DeclaringType.Domain.Types;
        _ctx = method.Context;
        _body = method.Definition.Body;
        var args = new List<VType>();
        // `this` must be added before the parameters, as it is slot 0. For a value type it is a
        // by-ref, so the method works on the caller's variable and not on a copy.
        if (method.HasThis)
            args.Add(method.DeclaringType.IsValueKind ? _ts.ByRefOf(method.DeclaringType) : method.DeclaringType);
        args.AddRange(method.Parameters);
        _argTypes = args.ToArray();
        _localTypes = _body.Variables.Select(v => ResolveLocal(v.VariableType)).ToArray();
    }

    public static MethodBody Translate(ScriptMethod m)
    {
        var def = m.Definition;
        // Tested before HasBody, because native methods have no body either and would otherwise be
        // reported with the vaguer reason.
        if (def.IsPInvokeImpl || def.IsInternalCall)
            throw new ScriptUnsupportedException(m.FullName, "native (P/Invoke) methods");
        if (!def.HasBody)
            throw new ScriptUnsupportedException(m.FullName, def.IsAbstract ? "calling an abstract method" : "a method without a body");
        // The constructor runs inside the try too: it resolves the argument and local types, which
        // can already meet an unsupported one.
        try
        {
            return new Translator(m).Run();
        }
        catch (ScriptUnsupportedException e) when (e.Member != m.FullName)
        {
            // Renames the failure to the method being translated. A member with "::" is itself a
            // method, so its name is dropped; a type name is kept in front of the feature, as in
            // "SomeType: function pointers".
            throw new ScriptUnsupportedException(m.FullName, e.Member.Contains("::") ? e.Feature : e.Member + ": " + e.Feature);
        }
    }

    private VType ResolveLocal(TypeReference t) => _ts.Resolve(t, _ctx);

    private MethodBody Run()
    {
        var ins = _body.Instructions;
        // Has to be complete before the regions are built and the walk starts, since both look up
        // instructions further down.
        for (int i = 0; i < ins.Count; i++) _index[ins[i]] = i;
        // Region bounds are indexes with exclusive ends. A null end means the region reaches the
        // end of the code, so it becomes ins.Count; FilterStart is -1 when there is no filter.
        var regions = _body.ExceptionHandlers.Select(h => new ExceptionRegion
        {
            Kind = h.HandlerType switch
            {
                ExceptionHandlerType.Catch => RegionKind.Catch,
                ExceptionHandlerType.Filter => RegionKind.Filter,
                ExceptionHandlerType.Finally => RegionKind.Finally,
                _ => RegionKind.Fault,
            },
            TryStart = _index[h.TryStart],
            TryEnd = h.TryEnd == null ? ins.Count : _index[h.TryEnd],
            HandlerStart = _index[h.HandlerStart],
            HandlerEnd = h.HandlerEnd == null ? ins.Count : _index[h.HandlerEnd],
            FilterStart = h.FilterStart == null ? -1 : _index[h.FilterStart],
            CatchType = h.CatchType == null ? null : _ts.Resolve(h.CatchType, _ctx),
        }).ToArray();
        // Handlers are entered by the exception machinery and not by a branch, so their entry
        // stacks are set here. Catch and filter handlers start with the exception object, finally
        // and fault handlers with nothing; a filter region seeds both its filter block and its
        // handler.
        foreach (var r in regions)
        {
            if (r.Kind is RegionKind.Catch or RegionKind.Filter) _entryStacks[r.HandlerStart] = [St.Obj];
            else _entryStacks[r.HandlerStart] = [];
            if (r.Kind == RegionKind.Filter) _entryStacks[r.FilterStart] = [St.Obj];
        }

        var code = new Instr[ins.Count];
        var offsets = new int[ins.Count];
        bool fallsThrough = true;
        for (int i = 0; i < ins.Count; i++)
        {
            // A recorded entry stack wins over what the previous instruction left. It is copied
            // because the walk changes _stack in place. With no record and no fall-through the
            // stack starts empty, which CIL requires of code that only a later branch reaches.
            if (_entryStacks.TryGetValue(i, out var entry)) _stack = [.. entry];
            else if (!fallsThrough) _stack = [];
            offsets[i] = ins[i].Offset;
            try
            {
                code[i] = One(ins[i], i, regions, out fallsThrough);
                NoteCall(code[i], i);
            }
            catch (ScriptUnsupportedException) { throw; }
            catch (Exception e) when (e is MissingMemberException or TypeLoadException or IOException or BadImageFormatException)
            {
                // A member the script cannot reach fails when the instruction runs, like the runtime.
                code[i] = new Instr { Op = Op.Throw, O = e };
                // The failed instruction may have popped or pushed only part of its operands.
                // Without fall-through the next instruction takes its recorded stack or an empty
                // one instead of that half-updated state.
                fallsThrough = false;
            }
            // Samples the depth after the instruction's pops and pushes. If the deepest seen is 4,
            // the body asks for at least 6 slots below.
            _maxStack = Math.Max(_maxStack, _stack.Count);
        }
        // The loop reads code without a bounds check, so control must never run off the end.
        if (fallsThrough) throw new InvalidProgramException($"{_method.FullName} runs past its last instruction");
        (code, offsets) = InlineCalls(code, offsets, regions);
        // At a nonzero inline depth the code is returned as InlineCalls left it, without the
        // passes below.
        if (_inlineDepth == 0)
        {
            // InlineCalls may have replaced the array, so code.Length need not equal the method's
            // own instruction count; KeptLocalBoxes.Mark is given both.
            int ownLength = ins.Count;
            // Found on the code before any pass has rewritten it, but applied after the last one.
            // A null result skips the marking.
            var keptLocals = KeptLocalBoxes.Find(_body, _localTypes, _argTypes.Length, code, regions);
            // From here the passes edit the array in place and cannot change its length, so branch
            // targets and region bounds stay valid indexes. Each pass sees what the earlier ones
            // left, which makes the order part of the behaviour: moving one changes which patterns
            // the later ones meet.
            FoldGenericIdioms(code, regions);
            BoxedInitializers.Rewrite(code, regions, _argTypes.Length);
            DirectCalls.MarkLentResults(code, regions, _argTypes.Length);
            // These two Before calls must come ahead of Fusion.Fuse, since they look at the code
            // while it is still unfused. Their results feed the matching Fuse calls near the end,
            // which are skipped when the result is null.
            var plain = InlineArguments.Before(code);
            var plainDelegates = DelegateFusion.Before(code);
            Fusion.Fuse(code, regions);
            DirectCalls.Use(code, regions, _argTypes.Length);
            LibraryFusion.Fuse(code, regions);
            AppendFusion.Fuse(code, regions);
            DictionaryFusion.Fuse(code, regions);
            RingIndexFusion.Fuse(code, regions);
            HostFusion.Fuse(code, regions);
            InlineSteps.Fuse(code);
            // HasLoop looks at the method's own CIL and not at the rewritten code, so a loop that
            // came in with an inlined body does not count.
            FloatFusion.Fuse(code, regions, HasLoop(ins));
            ElementSumLoop.Fuse(code, regions);
            FinallyLeaves.Mark(code, regions);
            if (plain != null) InlineArguments.Fuse(code, plain, regions);
            if (plainDelegates != null) DelegateFusion.Fuse(code, plainDelegates, regions);
            // The last argument is the same expression as MaxStack in the result below; the two
            // must change together.
            SelfCallFusion.Fuse(code, _method, regions, _argTypes.Length, _localTypes.Length, Math.Max(_maxStack + 2, _inlineMaxStack));
            FuseStructElementCalls(code, regions);
            if (keptLocals != null) KeptLocalBoxes.Mark(code, ownLength, keptLocals);
        }
        // LocalCount leaves out the arguments, which are counted in ArgCount. MaxStack adds two
        // slots to the deepest stack seen and is never below _inlineMaxStack.
        return new MethodBody
        {
            Method = _method,
            Code = code,
            ArgCount = _argTypes.Length,
            LocalCount = _localTypes.Length,
            LocalTypes = _localTypes,
            MaxStack = Math.Max(_maxStack + 2, _inlineMaxStack),
            Regions = regions,
            IlOffsets = offsets,
            Inlined = _inlined?.ToArray(),
        };
    }

    /// <summary>
    /// Treats a jump to its own or a lower offset as a loop: a branch at offset 20 to offset 8
    /// counts, one to offset 30 does not. A leave counts as well, because its operand is also an
    /// instruction.
    /// </summary>
    private static bool HasLoop(Mono.Collections.Generic.Collection<Mono.Cecil.Cil.Instruction> ins)
    {
        foreach (var i in ins)
        {
            if (i.Operand is Mono.Cecil.Cil.Instruction t && t.Offset <= i.Offset) return true;
            // A switch holds an array of targets, and a single backward one is enough.
            if (i.Operand is Mono.Cecil.Cil.Instruction[] ts && ts.Any(x => x.Offset <= i.Offset)) return true;
        }
        return false;
    }

    /// <summary>
    /// Pointers are picked by class before Kind is read, so they become Ptr whatever slot kind they
    /// report. Kinds without an arm end up as Obj, Void among them, which is why Push filters Void
    /// first.
    /// </summary>
    private static St Of(VType t) => t is PointerVType ? St.Ptr : t.Kind switch
    {
        SlotKind.I4 => St.I4,
        SlotKind.I8 => St.I8,
        SlotKind.I => St.I,
        SlotKind.R4 => St.R4,
        SlotKind.R8 => St.R8,
        SlotKind.ByRef => St.Ref,
        SlotKind.Struct or SlotKind.NStruct or SlotKind.Nullable => St.Val,
        _ => St.Obj,
    };

    private void Push(St s) => _stack.Add(s);
    /// <summary>
    /// A void type pushes nothing, so a return type can be pushed without testing it first.
    /// </summary>
    private void Push(VType t) { if (t.Kind != SlotKind.Void) _stack.Add(Of(t)); }
    /// <summary>
    /// Relies on balanced CIL: on an empty stack the index throws, and Run does not turn that into
    /// a throwing instruction.
    /// </summary>
    private St Pop() { var s = _stack[^1]; _stack.RemoveAt(_stack.Count - 1); return s; }
    private void Pop(int n) { for (int i = 0; i < n; i++) Pop(); }

    /// <summary>
    /// Records a copy of the current stack for a branch target unless one is already there. The
    /// branch's own operands must be popped before the call. For a backward target the entry comes
    /// too late for this walk to use.
    /// </summary>
    private void Mark(int target)
    {
        if (!_entryStacks.ContainsKey(target)) _entryStacks[target] = [.. _stack];
    }

    private int Target(Instruction i) => _index[(Instruction)i.Operand];

    /// <summary>
    /// Type parameters in the operand are replaced from the method's context, so each generic
    /// instantiation gets its own type here.
    /// </summary>
    private VType TypeOperand(Instruction i) => _ts.Resolve((TypeReference)i.Operand, _ctx);

    /// <summary>
    /// Translates one instruction and must leave _stack as it stands after that instruction.
    /// fallsThrough is false when control cannot reach the next one, which tells Run not to pass
    /// the stack on.
    /// </summary>
    private Instr One(Instruction ins, int at, ExceptionRegion[] regions, out bool fallsThrough)
    {
        fallsThrough = true;
        var c = ins.OpCode.Code;
        switch (c)
        {
            // Prefixes and no-ops still take a slot, because dropping one would shift the index of
            // everything after it. None of them touches the stack.
            case CilOp.Nop: case CilOp.Volatile: case CilOp.Tail: case CilOp.Readonly: case CilOp.Unaligned:
            case CilOp.Constrained: case CilOp.Break:
                return new Instr { Op = Op.Nop };
            case CilOp.Ldc_I4_M1: case CilOp.Ldc_I4_0: case CilOp.Ldc_I4_1: case CilOp.Ldc_I4_2: case CilOp.Ldc_I4_3:
            case CilOp.Ldc_I4_4: case CilOp.Ldc_I4_5: case CilOp.Ldc_I4_6: case CilOp.Ldc_I4_7: case CilOp.Ldc_I4_8:
                Push(St.I4);
                // Relies on the opcodes being consecutive in the enum with M1 just before 0:
                // Ldc_I4_M1 gives -1 and Ldc_I4_7 gives 7.
                return new Instr { Op = Op.LdcI, L = c - CilOp.Ldc_I4_0 };
            case CilOp.Ldc_I4_S:
                Push(St.I4);
                // The operand is a boxed sbyte and must be unboxed as exactly that type; widening
                // to the long field then keeps the sign, so -5 stays -5.
                return new Instr { Op = Op.LdcI, L = (sbyte)ins.Operand };
            case CilOp.Ldc_I4:
                Push(St.I4);
                return new Instr { Op = Op.LdcI, L = (int)ins.Operand };
            case CilOp.Ldc_I8:
                Push(St.I8);
                return new Instr { Op = Op.LdcI, L = (long)ins.Operand };
            case CilOp.Ldc_R4:
                Push(St.R4);
                // The float is widened to double first, so both constant sizes share LdcR and one
                // bit format. The R4 entry on the simulated stack is what later picks the 32-bit
                // float operations.
                return new Instr { Op = Op.LdcR, L = BitConverter.DoubleToInt64Bits((float)ins.Operand) };
            case CilOp.Ldc_R8:
                Push(St.R8);
                return new Instr { Op = Op.LdcR, L = BitConverter.DoubleToInt64Bits((double)ins.Operand) };
            case CilOp.Ldnull:
                Push(St.Obj);
                return new Instr { Op = Op.LdNull };
            case CilOp.Ldstr:
                Push(St.Obj);
                return new Instr { Op = Op.LdStr, O = (string)ins.Operand };

            case CilOp.Ldarg_0: case CilOp.Ldarg_1: case CilOp.Ldarg_2: case CilOp.Ldarg_3:
                // The distance from Ldarg_0 is the slot itself; in an instance method slot 0 is
                // `this`.
                return LoadVar(c - CilOp.Ldarg_0);
            case CilOp.Ldarg_S: case CilOp.Ldarg:
                return LoadVar(ArgIndex(ins));
            case CilOp.Ldloc_0: case CilOp.Ldloc_1: case CilOp.Ldloc_2: case CilOp.Ldloc_3:
                // Locals follow the arguments: with three arguments, Ldloc_1 loads slot 4.
                return LoadVar(_argTypes.Length + (c - CilOp.Ldloc_0));
            case CilOp.Ldloc_S: case CilOp.Ldloc:
                return LoadVar(_argTypes.Length + ((VariableDefinition)ins.Operand).Index);
            case CilOp.Starg_S: case CilOp.Starg:
                // StoreVar does not touch the simulated stack, so the value is popped here;
                // LoadVar does its own push.
                Pop();
                return StoreVar(ArgIndex(ins));
            case CilOp.Stloc_0: case CilOp.Stloc_1: case CilOp.Stloc_2: case CilOp.Stloc_3:
                Pop();
                return StoreVar(_argTypes.Length + (c - CilOp.Stloc_0));
            case CilOp.Stloc_S: case CilOp.Stloc:
                Pop();
                return StoreVar(_argTypes.Length + ((VariableDefinition)ins.Operand).Index);
            case CilOp.Ldarga_S: case CilOp.Ldarga:
                Push(St.Ref);
                // The entry is a by-ref whatever the variable holds; the variable's type travels
                // in O.
                return new Instr { Op = Op.LdVarA, A = ArgIndex(ins), O = _argTypes[ArgIndex(ins)] };
            case CilOp.Ldloca_S: case CilOp.Ldloca:
            {
                int idx = ((VariableDefinition)ins.Operand).Index;
                Push(St.Ref);
                return new Instr { Op = Op.LdVarA, A = _argTypes.Length + idx, O = _localTypes[idx] };
            }
            case CilOp.Dup:
            {
                // Duplicating a struct entry makes a copy, so the two entries do not share one
                // value and a change to one cannot show in the other.
                var t = _stack[^1];
                Push(t);
                return new Instr { Op = t == St.Val ? Op.DupCopy : Op.Dup };
            }
            case CilOp.Pop:
                Pop();
                return new Instr { Op = Op.Pop };

            case CilOp.Add: return Arith(Op.AddI, Op.AddL, Op.AddF, Op.AddF4);
            case CilOp.Sub: return Arith(Op.SubI, Op.SubL, Op.SubF, Op.SubF4);
            case CilOp.Mul: return Arith(Op.MulI, Op.MulL, Op.MulF, Op.MulF4);
            case CilOp.Div: return Arith(Op.DivI, Op.DivL, Op.DivF, Op.DivF4);
            case CilOp.Rem: return Arith(Op.RemI, Op.RemL, Op.RemF, Op.RemF4);
            // The unsigned, bitwise and overflow-checked forms have no floating-point version,
            // hence the nulls.
            case CilOp.Div_Un: return Arith(Op.DivUnI, Op.DivUnL, null, null);
            case CilOp.Rem_Un: return Arith(Op.RemUnI, Op.RemUnL, null, null);
            // One operation serves both widths: combining two sign-extended 32-bit values bit by
            // bit gives a sign-extended result, as -1 & 6 is 6 at either width.
            case CilOp.And: return Arith(Op.And, Op.And, null, null);
            case CilOp.Or: return Arith(Op.Or, Op.Or, null, null);
            case CilOp.Xor: return Arith(Op.Xor, Op.Xor, null, null);
            case CilOp.Add_Ovf: return Arith(Op.AddOvfI, Op.AddOvfL, null, null);
            case CilOp.Add_Ovf_Un: return Arith(Op.AddOvfUnI, Op.AddOvfUnL, null, null);
            case CilOp.Sub_Ovf: return Arith(Op.SubOvfI, Op.SubOvfL, null, null);
            case CilOp.Sub_Ovf_Un: return Arith(Op.SubOvfUnI, Op.SubOvfUnL, null, null);
            case CilOp.Mul_Ovf: return Arith(Op.MulOvfI, Op.MulOvfL, null, null);
            case CilOp.Mul_Ovf_Un: return Arith(Op.MulOvfUnI, Op.MulOvfUnL, null, null);
            case CilOp.Shl: return Shift(Op.ShlI, Op.ShlL);
            case CilOp.Shr: return Shift(Op.ShrI, Op.ShrL);
            case CilOp.Shr_Un: return Shift(Op.ShrUnI, Op.ShrUnL);
            case CilOp.Neg:
            {
                // The result has the operand's type, so the stack is left alone. Anything but a
                // float or I4 takes the 64-bit form, native ints included.
                var t = _stack[^1];
                return new Instr { Op = t is St.R4 or St.R8 ? Op.NegF : t == St.I4 ? Op.NegI : Op.NegL };
            }
            case CilOp.Not:
                return new Instr { Op = _stack[^1] == St.I4 ? Op.NotI : Op.Not };

            case CilOp.Conv_I1: return Conv(c, ConvTarget.I1);
            case CilOp.Conv_I2: return Conv(c, ConvTarget.I2);
            case CilOp.Conv_I4: return Conv(c, ConvTarget.I4);
            case CilOp.Conv_I8: return Conv(c, ConvTarget.I8);
            case CilOp.Conv_U1: return Conv(c, ConvTarget.U1);
            case CilOp.Conv_U2: return Conv(c, ConvTarget.U2);
            case CilOp.Conv_U4: return Conv(c, ConvTarget.U4);
            case CilOp.Conv_U8: return Conv(c, ConvTarget.U8);
            // Native ints convert as 64-bit values whatever the host's pointer size; St.I only
            // keeps the result's stack type apart from I8.
            case CilOp.Conv_I: return Conv(c, ConvTarget.I8, St.I);
            case CilOp.Conv_U: return Conv(c, ConvTarget.U8, St.I);
            case CilOp.Conv_R4: return Conv(c, ConvTarget.R4);
            case CilOp.Conv_R8: return Conv(c, ConvTarget.R8);
            case CilOp.Conv_R_Un: return Conv(c, ConvTarget.RUn);
            // The signed and _Un forms share a target; passing c is what lets Conv tell them from
            // each other and from the unchecked form.
            case CilOp.Conv_Ovf_I1: case CilOp.Conv_Ovf_I1_Un: return Conv(c, ConvTarget.I1);
            case CilOp.Conv_Ovf_I2: case CilOp.Conv_Ovf_I2_Un: return Conv(c, ConvTarget.I2);
            case CilOp.Conv_Ovf_I4: case CilOp.Conv_Ovf_I4_Un: return Conv(c, ConvTarget.I4);
            case CilOp.Conv_Ovf_I8: case CilOp.Conv_Ovf_I8_Un: return Conv(c, ConvTarget.I8);
            case CilOp.Conv_Ovf_U1: case CilOp.Conv_Ovf_U1_Un: return Conv(c, ConvTarget.U1);
            case CilOp.Conv_Ovf_U2: case CilOp.Conv_Ovf_U2_Un: return Conv(c, ConvTarget.U2);
            case CilOp.Conv_Ovf_U4: case CilOp.Conv_Ovf_U4_Un: return Conv(c, ConvTarget.U4);
            case CilOp.Conv_Ovf_U8: case CilOp.Conv_Ovf_U8_Un: return Conv(c, ConvTarget.U8);
            case CilOp.Conv_Ovf_I: case CilOp.Conv_Ovf_I_Un: return Conv(c, ConvTarget.I8, St.I);
            case CilOp.Conv_Ovf_U: case CilOp.Conv_Ovf_U_Un: return Conv(c, ConvTarget.U8, St.I);
            case CilOp.Ckfinite:
                return new Instr { Op = Op.CkFinite };

            case CilOp.Ceq: return Compare(CmpCode.Eq);
            case CilOp.Cgt: return Compare(CmpCode.Gt);
            case CilOp.Cgt_Un: return Compare(CmpCode.GtUn);
            case CilOp.Clt: return Compare(CmpCode.Lt);
            case CilOp.Clt_Un: return Compare(CmpCode.LtUn);

            case CilOp.Br: case CilOp.Br_S:
                // The target inherits the stack as it is here, while the next instruction does
                // not, since nothing falls through to it.
                Mark(Target(ins));
                fallsThrough = false;
                return new Instr { Op = Op.Br, A = Target(ins) };
            case CilOp.Brtrue: case CilOp.Brtrue_S:
            case CilOp.Brfalse: case CilOp.Brfalse_S:
            {
                // The condition must be popped before Mark, as it is gone on both paths: with
                // [Obj, I4] on the stack the target is recorded as [Obj].
                var t = Pop();
                Mark(Target(ins));
                bool isTrue = c is CilOp.Brtrue or CilOp.Brtrue_S;
                // Objects, by-refs and struct values take the reference form of the test; numbers,
                // native ints and pointers take the numeric one.
                bool isRef = t is St.Obj or St.Ref or St.Val;
                return new Instr { Op = isRef ? (isTrue ? Op.BrTrueRef : Op.BrFalseRef) : (isTrue ? Op.BrTrue : Op.BrFalse), A = Target(ins) };
            }
            case CilOp.Beq: case CilOp.Beq_S: return Branch(ins, CmpCode.Eq);
            case CilOp.Bne_Un: case CilOp.Bne_Un_S: return Branch(ins, CmpCode.NeUn);
            case CilOp.Bge: case CilOp.Bge_S: return Branch(ins, CmpCode.Ge);
            case CilOp.Bge_Un: case CilOp.Bge_Un_S: return Branch(ins, CmpCode.GeUn);
            case CilOp.Bgt: case CilOp.Bgt_S: return Branch(ins, CmpCode.Gt);
            case CilOp.Bgt_Un: case CilOp.Bgt_Un_S: return Branch(ins, CmpCode.GtUn);
            case CilOp.Ble: case CilOp.Ble_S: return Branch(ins, CmpCode.Le);
            case CilOp.Ble_Un: case CilOp.Ble_Un_S: return Branch(ins, CmpCode.LeUn);
            case CilOp.Blt: case CilOp.Blt_S: return Branch(ins, CmpCode.Lt);
            case CilOp.Blt_Un: case CilOp.Blt_Un_S: return Branch(ins, CmpCode.LtUn);
            case CilOp.Switch:
            {
                // The selector is popped before the targets are marked. The targets stay in case
                // order, since the selector picks by position, and a selector outside the table
                // falls through, so fallsThrough stays true.
                Pop();
                var targets = ((Instruction[])ins.Operand).Select(t => _index[t]).ToArray();
                foreach (var t in targets) Mark(t);
                return new Instr { Op = Op.Switch, O = targets };
            }
            case CilOp.Ret:
                // A is 1 when a value is returned and 0 for void. RetN is used only for the four
                // plain number kinds; a native int return goes through Ret.
                if (_method.ReturnType.Kind != SlotKind.Void) Pop();
                fallsThrough = false;
                // B marks a constructor's return: only a constructor's frame may hold the object it made.
                return new Instr { Op = IsNumber(_method.ReturnType) ? Op.RetN : Op.Ret, A = _method.ReturnType.Kind == SlotKind.Void ? 0 : 1, B = _method.IsConstructor ? 1 : 0 };

            case CilOp.Ldfld: case CilOp.Ldflda: case CilOp.Stfld:
            case CilOp.Ldsfld: case CilOp.Ldsflda: case CilOp.Stsfld:
                return Field(ins, c);

            case CilOp.Newobj: case CilOp.Call: case CilOp.Callvirt:
                return CallInstr(ins, at);

            case CilOp.Newarr: case CilOp.Ldlen: case CilOp.Ldelem_I1: case CilOp.Ldelem_U1: case CilOp.Ldelem_I2:
            case CilOp.Ldelem_U2: case CilOp.Ldelem_I4: case CilOp.Ldelem_U4: case CilOp.Ldelem_I8:
            case CilOp.Ldelem_I: case CilOp.Ldelem_R4: case CilOp.Ldelem_R8: case CilOp.Ldelem_Ref:
            case CilOp.Ldelem_Any: case CilOp.Ldelema: case CilOp.Stelem_I1: case CilOp.Stelem_I2:
            case CilOp.Stelem_I4: case CilOp.Stelem_I8: case CilOp.Stelem_I: case CilOp.Stelem_R4:
            case CilOp.Stelem_R8: case CilOp.Stelem_Ref: case CilOp.Stelem_Any:
                return ArrayInstr(ins);

            case CilOp.Box: case CilOp.Unbox: case CilOp.Unbox_Any: case CilOp.Castclass: case CilOp.Isinst:
            case CilOp.Initobj: case CilOp.Ldobj: case CilOp.Stobj: case CilOp.Cpobj: case CilOp.Ldind_I1:
            case CilOp.Ldind_U1: case CilOp.Ldind_I2: case CilOp.Ldind_U2: case CilOp.Ldind_I4: case CilOp.Ldind_U4:
            case CilOp.Ldind_I8: case CilOp.Ldind_I: case CilOp.Ldind_R4: case CilOp.Ldind_R8: case CilOp.Ldind_Ref:
            case CilOp.Stind_I1: case CilOp.Stind_I2: case CilOp.Stind_I4: case CilOp.Stind_I8: case CilOp.Stind_I:
            case CilOp.Stind_R4: case CilOp.Stind_R8: case CilOp.Stind_Ref: case CilOp.Sizeof: case CilOp.Ldtoken:
            case CilOp.Ldftn: case CilOp.Ldvirtftn:
                return ObjectInstr(ins);

            case CilOp.Throw: case CilOp.Rethrow: case CilOp.Leave: case CilOp.Leave_S: case CilOp.Endfinally:
            case CilOp.Endfilter:
                // The one group that sets fallsThrough itself, as a throw or a leave ends the
                // straight path.
                return ExceptionInstr(ins, at, regions, out fallsThrough);

            case CilOp.Localloc: case CilOp.Mkrefany: case CilOp.Refanytype: case CilOp.Refanyval:
                return UnsafeInstr(ins, at);
            case CilOp.Arglist:
                // Unlike a member that cannot be found, which becomes a throwing instruction, an
                // unsupported feature passes through Run and fails the translation of the whole
                // method.
                throw new ScriptUnsupportedException(_method.FullName, "variable argument lists (__arglist)");
            case CilOp.Jmp: case CilOp.Calli:
                throw new ScriptUnsupportedException(_method.FullName, "function pointers (" + ins.OpCode.Name + ")");
            case CilOp.Cpblk: case CilOp.Initblk:
                return BlockInstr(ins);
            default:
                throw new ScriptUnsupportedException(_method.FullName, "the opcode " + ins.OpCode.Name);
        }
    }

    /// <summary>
    /// A ParameterDefinition's Index leaves out `this`, so instance methods add one: the second
    /// declared parameter has Index 1 and sits in slot 2.
    /// </summary>
    private int ArgIndex(Instruction ins) => ins.Operand is ParameterDefinition p ? p.Index + (_method.HasThis ? 1 : 0) : Convert.ToInt32(ins.Operand);

    // Numbers only: native ints are left out, as they may carry a method (ldftn) in Ref.
    private static bool IsNumber(VType t) => t.Kind is SlotKind.I4 or SlotKind.I8 or SlotKind.R4 or SlotKind.R8;

    /// <summary>
    /// Chooses the store by the variable's type; the caller has already popped the value. With two
    /// arguments, offset 3 is local 1.
    /// </summary>
    private Instr StoreVar(int offset)
    {
        var t = offset < _argTypes.Length ? _argTypes[offset] : _localTypes[offset - _argTypes.Length];
        // A script struct local keeps its box (arguments may hold a box the caller lent).
        if (offset >= _argTypes.Length && t is ScriptType { Kind: SlotKind.Struct }) return new Instr { Op = Op.StVarInto, A = offset, O = t };
        // An argument of a script struct type also ends here and has its slot replaced by StVar,
        // unlike such a local.
        return new Instr { Op = IsNumber(t) ? Op.StVarN : Op.StVar, A = offset };
    }

    /// <summary>
    /// Pushes the variable's type and picks the load. A value kind is copied, so that later changes
    /// to the variable do not reach the value already on the stack.
    /// </summary>
    private Instr LoadVar(int offset)
    {
        var t = offset < _argTypes.Length ? _argTypes[offset] : _localTypes[offset - _argTypes.Length];
        Push(t);
        // Value kinds are tested first, then plain numbers; objects, by-refs and native ints get
        // the plain LdVar.
        return new Instr { Op = t.IsValueKind ? Op.LdVarCopy : IsNumber(t) ? Op.LdVarN : Op.LdVar, A = offset, O = t };
    }
}

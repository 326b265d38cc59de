using System.Runtime.CompilerServices;

namespace ScriptVM;

// Leaf struct operators run in the caller's frame: the steps of the callee's LeafProgram read the
// arguments where they lie and the result replaces them, as a return would leave it.
public sealed partial class Interpreter
{
    // The steps' value stack, a chained call's first result, then the steps' locals.
    private long[] _leafScratch = new long[LeafProgram.LocalBase + LeafProgram.MaxDepth];

    // The stack pointer after the call, or -1 when the call must push a frame (a body the steps
    // do not cover, or a type whose initializer has not run yet).
    private int CallLeaf(in Instr ins, int sp)
    {
        var p = ReadyLeaf(Unsafe.As<ScriptMethod>(ins.O!));
        if (p == null) return -1;
        int b = sp - ins.A;
        EvaluateLeaf(p, b);
        if (ins.B == 3 && ReturnedToCallInto()) return PushReturnedLeafResult(p, b);
        return PushLeafResult(p, b, ins.B == 2);
    }

    // Whether the running frame's caller only copies out or reads its result (as NewInitRet asks).
    private bool ReturnedToCallInto()
    {
        if (Depth - 1 <= _entryDepth) return false;
        var caller = _frameStack[Depth - 2];
        return caller.Code[caller.Ip - 1].Op == Op.CallInto;
    }

    // A result the frame returns next: built in the box kept for the slot the return leaves it in.
    private int PushReturnedLeafResult(LeafProgram p, int b)
    {
        var box = ResultBox(_frameStack[Depth - 1].Fb, p.ResultType!);
        if (!p.WritesEveryField) box.Fields.Clear();
        WriteLeaf(p, box.Fields);
        Stack[b] = new Slot { Ref = box };
        return b + 1;
    }

    private int PushLeafResult(LeafProgram p, int b, bool lent)
    {
        var result = p.ResultType;
        if (result == null)
        {
            Stack[b] = new Slot { Bits = _leafScratch[0] };
            return b + 1;
        }
        // A result only copied out or read is built in the box kept for its slot, as NewInitRet does.
        ScriptObject box;
        if (lent)
        {
            box = ResultBox(b, result);
            if (!p.WritesEveryField) box.Fields.Clear();
        }
        else box = result.CreateObject();
        WriteLeaf(p, box.Fields);
        Stack[b] = new Slot { Ref = box };
        return b + 1;
    }

    // A call whose struct result goes straight into a local or a flat field (the store after it)
    // builds it in the box that location has; -1 when the location has none (the call then runs
    // as CallLeaf and the store after it as itself). The arguments are all read before the box is
    // written, so one of them may be the location itself.
    private int CallLeafStore(in Instr ins, in Instr store, int sp, int fb)
    {
        var p = ReadyLeaf(Unsafe.As<ScriptMethod>(ins.O!));
        if (p == null) return -1;
        int b = sp - ins.A;
        var box = StoreTarget(in store, 1, b, fb, p.ResultType);
        if (box == null) return -1;
        EvaluateLeaf(p, b);
        if (!p.WritesEveryField) box.Fields.Clear();
        WriteLeaf(p, box.Fields);
        return store.Op == Op.StVarInto ? b : b - 1;
    }

    // The box of the location the store names (a field's owner lies below the call's arguments
    // at b), if it has one of the result's type. The store is ahead instructions on, and is what
    // fails on a null owner.
    private ScriptObject? StoreTarget(in Instr store, int ahead, int b, int fb, ScriptType? type)
    {
        ScriptObject? box;
        if (store.Op == Op.StVarInto) box = ScriptObject.As(Stack[fb + store.A].Ref);
        else
        {
            int ip = _ip;
            _ip = ip + ahead;
            var owner = Stack[b - 1];
            var o = ScriptObject.As(owner.Ref) ?? FieldOwner(owner, Unsafe.As<ScriptField>(store.O!).DeclaringType);
            _ip = ip;
            box = ScriptObject.As(o.Fields[store.A].Ref);
        }
        return box != null && box.Type == type ? box : null;
    }

    // A leaf call whose struct result is the last argument of the leaf call right after it (a + b * k):
    // the first result stays in the scratch, where the second call's steps read it. The stack
    // pointer after both (and the store after the second, when it is a CallLeafStore), or -1.
    private int CallLeafChain(in Instr first, Instr[] code, int ip, int sp, int fb)
    {
        ref readonly var second = ref code[ip];
        var p1 = ReadyLeaf(Unsafe.As<ScriptMethod>(first.O!));
        if (p1 == null || ReadyLeaf(Unsafe.As<ScriptMethod>(second.O!))?.Chained is not { } p2) return -1;
        int b = sp - first.A;
        int b2 = b + 1 - second.A;
        ScriptObject? box = null;
        if (second.Op == Op.CallLeafStore && (box = StoreTarget(in code[ip + 1], 2, b2, fb, p2.ResultType)) == null) return -1;
        EvaluateLeaf(p1, b);
        var values = _leafScratch;
        if (!p1.WritesEveryField) Array.Clear(values, LeafProgram.MaxDepth, LeafProgram.MaxDepth);
        var at = p1.Result!.Fields;
        for (int k = 0; k < at.Length; k++)
            if (at[k] >= 0) values[LeafProgram.MaxDepth + at[k]] = values[k];
        EvaluateLeaf(p2, b2);
        if (box == null) return PushLeafResult(p2, b2, second.B == 2);
        if (!p2.WritesEveryField) box.Fields.Clear();
        WriteLeaf(p2, box.Fields);
        return code[ip + 1].Op == Op.StVarInto ? b2 : b2 - 1;
    }

    private LeafProgram? ReadyLeaf(ScriptMethod m)
    {
        var p = m.LeafForm;
        if (p == null || !p.Ready)
        {
            p = LeafProgram.Of(m);
            if (p == null || !m.DeclaringType.TypeInitDone || p.ResultType is { TypeInitDone: false }) return null;
            if (LeafProgram.LocalBase + p.Locals > _leafScratch.Length) _leafScratch = new long[LeafProgram.LocalBase + p.Locals];
            p.Ready = true;
        }
        return p;
    }

    // Leaves the values (the constructor's arguments, or the number result) at the scratch's start.
    private void EvaluateLeaf(LeafProgram p, int b)
    {
        var stack = Stack;
        var values = _leafScratch;
        var steps = p.Steps;
        if (p.Pairs)
        {
            for (int k = 0, j = 0; j < steps.Length; k++, j += 2)
            {
                ref readonly var x = ref steps[j];
                ref readonly var y = ref steps[j + 1];
                values[k] = LeafProgram.Binary(y.Op, Operand(in x, stack, b, values), Operand(in y, stack, b, values));
            }
        }
        else Evaluate(p, stack, b);
    }

    private void WriteLeaf(LeafProgram p, Span<Slot> fields)
    {
        var values = _leafScratch;
        var at = p.Result!.Fields;
        for (int k = 0; k < at.Length; k++)
            if (at[k] >= 0) fields[at[k]] = new Slot { Bits = values[k] };
    }

    // The general form: the steps over a value stack, leaving the values from the scratch's start.
    private void Evaluate(LeafProgram p, Slot[] stack, int b)
    {
        var values = _leafScratch;
        int n = 0;
        foreach (ref readonly var s in p.Steps.AsSpan())
        {
            switch (s.Kind)
            {
                case LeafProgram.Kind.Push: values[n++] = Operand(in s, stack, b, values); break;
                case LeafProgram.Kind.Combine: values[n - 1] = LeafProgram.Binary(s.Op, values[n - 1], Operand(in s, stack, b, values)); break;
                case LeafProgram.Kind.CombineFused: values[n - 1] = Fusion.Binary(s.Code, values[n - 1], Operand(in s, stack, b, values)); break;
                case LeafProgram.Kind.Binary: n--; values[n - 1] = LeafProgram.Binary(s.Op, values[n - 1], values[n]); break;
                case LeafProgram.Kind.BinaryFused: n--; values[n - 1] = Fusion.Binary(s.Code, values[n - 1], values[n]); break;
                case LeafProgram.Kind.Unary: values[n - 1] = LeafProgram.Unary(s.Op, values[n - 1]); break;
                case LeafProgram.Kind.Convert:
                {
                    var v = new Slot { Bits = values[n - 1] };
                    Arith.Conv(ref v, s.A, s.B);
                    values[n - 1] = v.Bits;
                    break;
                }
                case LeafProgram.Kind.StoreLocal: values[LeafProgram.LocalBase + s.A] = values[--n]; break;
                case LeafProgram.Kind.Dup: values[n] = values[n - 1]; n++; break;
                case LeafProgram.Kind.Compare: n--; values[n - 1] = Arith.Compare(new Slot { Bits = values[n - 1] }, new Slot { Bits = values[n] }, s.B) ? 1 : 0; break;
                default: n--; break;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Operand(in LeafProgram.Step s, Slot[] stack, int b, long[] scratch) => s.Source switch
    {
        LeafProgram.Source.ArgField => ScriptObject.As(stack[b + s.A].Ref) is { } o ? o.Fields[s.B].Bits : 0,
        LeafProgram.Source.Arg => stack[b + s.A].Bits,
        LeafProgram.Source.Local => scratch[LeafProgram.LocalBase + s.A],
        LeafProgram.Source.Chained => scratch[LeafProgram.MaxDepth + s.B],
        _ => s.L,
    };
}

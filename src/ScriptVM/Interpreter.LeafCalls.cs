using System.Runtime.CompilerServices;

namespace ScriptVM;

// Leaf struct operators run in the caller's frame: the steps of the callee's LeafProgram read the
// arguments where they lie and the result replaces them, as a return would leave it.
public sealed partial class Interpreter
{
    // The steps' value stack, then their locals (kept, so a call clears nothing).
    private long[] _leafScratch = new long[LeafProgram.MaxDepth * 2];

    // The stack pointer after the call, or -1 when the call must push a frame (a body the steps
    // do not cover, or a type whose initializer has not run yet).
    private int CallLeaf(in Instr ins, int sp)
    {
        var m = Unsafe.As<ScriptMethod>(ins.O!);
        var p = m.LeafForm;
        if (p == null || !p.Ready)
        {
            p = LeafProgram.Of(m);
            if (p == null || !m.DeclaringType.TypeInitDone || p.ResultType is { TypeInitDone: false }) return -1;
            p.Ready = true;
        }
        if (LeafProgram.MaxDepth + p.Locals > _leafScratch.Length) _leafScratch = new long[LeafProgram.MaxDepth + p.Locals];
        var stack = Stack;
        int b = sp - ins.A;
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
        var result = p.ResultType;
        if (result == null)
        {
            stack[b] = new Slot { Bits = values[0] };
            return b + 1;
        }
        // A result only copied out or read is built in the box kept for its slot, as NewInitRet does.
        ScriptObject box;
        if (ins.B == 2)
        {
            box = ResultBox(b, result);
            if (!p.WritesEveryField) Array.Clear(box.Fields);
        }
        else box = result.CreateObject();
        var fields = box.Fields;
        var at = p.Result!.Fields;
        for (int k = 0; k < at.Length; k++)
            if (at[k] >= 0) fields[at[k]] = new Slot { Bits = values[k] };
        stack[b] = new Slot { Ref = box };
        return b + 1;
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
                case LeafProgram.Kind.Unary: values[n - 1] = LeafProgram.Unary(s.Op, values[n - 1]); break;
                case LeafProgram.Kind.Convert:
                {
                    var v = new Slot { Bits = values[n - 1] };
                    Arith.Conv(ref v, s.A, s.B);
                    values[n - 1] = v.Bits;
                    break;
                }
                case LeafProgram.Kind.StoreLocal: values[LeafProgram.MaxDepth + s.A] = values[--n]; break;
                case LeafProgram.Kind.Dup: values[n] = values[n - 1]; n++; break;
                default: n--; break;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Operand(in LeafProgram.Step s, Slot[] stack, int b, long[] scratch) => s.Source switch
    {
        LeafProgram.Source.ArgField => stack[b + s.A].Ref is ScriptObject o ? o.Fields[s.B].Bits : 0,
        LeafProgram.Source.Arg => stack[b + s.A].Bits,
        LeafProgram.Source.Local => scratch[LeafProgram.MaxDepth + s.A],
        _ => s.L,
    };
}

using System.Runtime.CompilerServices;

namespace ScriptVM;

public sealed partial class Interpreter
{
    // Bounds the callee instructions one FInlineSteps runs, so a loop inside the callee goes back
    // to the dispatch loop after a while.
    private const int InlineStepLimit = 16;

    // FInlineSteps: InlineEnter's work, then the callee: in one short step when it has a known
    // shape and its operands are as expected, else its leading steps, each failing at its own
    // position. Returns the next instruction (the return's target, or the first callee instruction
    // not run here) with the stack pointer in rsp, or -1 before any effect when the call must take
    // InlineEnter's own path (arguments elsewhere, a type initializer to run).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int InlineCallSteps(in Instr ins, ref Instr code0, ref Slot stack0, ref int rsp, int fb)
    {
        var site = Unsafe.As<InlineSite>(ins.O!);
        int sp = rsp;
        int args = sp - site.ArgCount;
        if (args != fb + site.Base) return -1;
        var m = site.Method;
        if (!m.TypeReady)
        {
            if (!m.DeclaringType.TypeInitDone) return -1;
            m.TypeReady = true;
        }
        if (ins.L != InlineSteps.Steps)
        {
            // A shape's step checks its own receiver and writes what it reads of the callee's
            // locals; the rest are dead once it returns, so they are not zeroed.
            ref Instr entry = ref Unsafe.Add(ref code0, (nint)(uint)ins.B);
            int next = ins.L == InlineSteps.Append ? AppendInt(in entry, ref code0, ref stack0, ref rsp, fb)
                : ins.L == InlineSteps.TakeLast ? TakeLastInt(in entry, ref stack0, ref rsp, fb)
                : SelectInt(in entry, ref code0, ref stack0, ref rsp, fb, ins.B);
            if (next >= 0) return next;
        }
        return EnterSteps(in ins, ref code0, ref stack0, ref rsp, fb);
    }

    // The callee entered as InlineEnter would, then its leading steps.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int EnterSteps(in Instr ins, ref Instr code0, ref Slot stack0, ref int rsp, int fb)
    {
        var site = Unsafe.As<InlineSite>(ins.O!);
        int sp = rsp;
        if (site.CheckThis && Unsafe.Add(ref stack0, (nint)(uint)(sp - site.ArgCount)).Ref == null) throw new NullReferenceException();
        for (int k = 0; k < ins.A; k++) Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = default;
        return CalleeSteps(ins.B, ref code0, ref stack0, ref rsp, fb, sp);
    }

    // The callee's own instructions from at, while they are steps run here.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int CalleeSteps(int at, ref Instr code0, ref Slot stack0, ref int rsp, int fb, int sp)
    {
        for (int n = 0; n < InlineStepLimit; n++)
        {
            ref Instr s = ref Unsafe.Add(ref code0, (nint)(uint)at);
            _ip = at + 1;
            if (s.Op == Op.FFldRun) at = FieldRun(in s, ref stack0, fb, at + 1);
            else if (s.Op == Op.FPrimCallBr) at = PrimitiveBranch(in s, fb, at + 1);
            else if (s.Op == Op.FInlineRetVarN)
            {
                long r = s.O == null ? Unsafe.Add(ref stack0, (nint)(uint)(fb + (int)s.L)).Bits : InlinedResult(in s, ref stack0, fb, sp, at + 1);
                Unsafe.Add(ref stack0, (nint)(uint)(fb + s.A)) = new Slot { Bits = r };
                rsp = fb + s.A + 1;
                return s.B;
            }
            else if (s.Op == Op.InlineRetVoid)
            {
                rsp = fb + s.A;
                return s.B;
            }
            else break;
        }
        rsp = sp;
        return at;
    }

    // Append: the count below the int array's length, so the test passes and the store cannot fail.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int AppendInt(in Instr test, ref Instr code0, ref Slot stack0, ref int rsp, int fb)
    {
        var self = ScriptObject.As(Unsafe.Add(ref stack0, (nint)(uint)(fb + (test.A & 0xffffff))).Ref);
        ref Instr store = ref Unsafe.Add(ref code0, (nint)(uint)test.L);
        var site = Unsafe.As<AppendSite>(store.O!);
        if (self == null) return -1;
        var fields = self.Fields;
        if (fields[site.ArrayIndex].Ref is not int[] items) return -1;
        int countField = test.B & 0xffffff;
        long count = fields[countField].Bits;
        if ((uint)count >= (uint)items.Length) return -1;
        Unsafe.Add(ref stack0, (nint)(uint)(fb + (int)(uint)store.L)) = new Slot { Bits = count };
        fields[countField] = new Slot { Bits = (int)count + (int)(store.L >> 32) };
        items[(int)count] = (int)Unsafe.Add(ref stack0, (nint)(uint)(fb + site.Value)).Bits;
        ref Instr ret = ref Unsafe.Add(ref code0, (nint)(uint)((int)test.L + 13));
        rsp = fb + ret.A;
        return ret.B;
    }

    // TakeLast: the stepped count inside the int array.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int TakeLastInt(in Instr ret, ref Slot stack0, ref int rsp, int fb)
    {
        var r = Unsafe.As<InlineResult>(ret.O!);
        var self = ScriptObject.As(Unsafe.Add(ref stack0, (nint)(uint)(fb + (int)(uint)ret.L)).Ref);
        if (self == null) return -1;
        var fields = self.Fields;
        if (fields[r.ArrayField].Ref is not int[] items) return -1;
        int countField = (int)(ret.L >> 32);
        int old = (int)fields[countField].Bits, k = (int)r.K;
        int stepped = r.Op == Fusion.Add ? old + k : old - k;
        if ((uint)stepped >= (uint)items.Length) return -1;
        Unsafe.Add(ref stack0, (nint)(uint)(fb + r.Local)) = new Slot { Bits = stepped };
        fields[countField] = new Slot { Bits = stepped };
        Unsafe.Add(ref stack0, (nint)(uint)(fb + ret.A)) = new Slot { Bits = items[stepped] };
        rsp = fb + ret.A + 1;
        return ret.B;
    }

    // Select: int's CompareTo on a local and a local or constant, compared with a constant, and
    // the local each way returns.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int SelectInt(in Instr test, ref Instr code0, ref Slot stack0, ref int rsp, int fb, int at)
    {
        var br = Unsafe.As<PrimitiveBranchSite>(test.O!);
        int x = (int)Unsafe.Add(ref stack0, (nint)(uint)(fb + (test.A & 0xffffff))).Bits;
        int y = test.B >= 0 ? (int)Unsafe.Add(ref stack0, (nint)(uint)(fb + test.B)).Bits : (int)test.L;
        ref Instr ret = ref Unsafe.Add(ref code0, (nint)(uint)(Fusion.Compare(br.Compare, x.CompareTo(y), br.K) ? br.Target : at + 1 + (test.A >>> 24)));
        Unsafe.Add(ref stack0, (nint)(uint)(fb + ret.A)) = new Slot { Bits = Unsafe.Add(ref stack0, (nint)(uint)(fb + (int)ret.L)).Bits };
        rsp = fb + ret.A + 1;
        return ret.B;
    }
}

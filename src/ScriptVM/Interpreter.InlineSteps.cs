using System.Runtime.CompilerServices;

namespace ScriptVM;

public sealed partial class Interpreter
{
    // FInlineSteps: InlineEnter's checks, then the callee's shape in one step. Returns the
    // return's target with the stack pointer in rsp, or -1 before any effect when the call must
    // take InlineEnter's own path (arguments elsewhere, a type initializer to run, operands the
    // shape does not take).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int InlineCallSteps(in Instr ins, ref Instr code0, ref Slot stack0, ref int rsp, int fb)
    {
        var site = Unsafe.As<InlineSite>(ins.O!);
        if (rsp - site.ArgCount != fb + site.Base) return -1;
        var m = site.Method;
        if (!m.TypeReady)
        {
            if (!m.DeclaringType.TypeInitDone) return -1;
            m.TypeReady = true;
        }
        // Each shape checks its own receiver and writes what it reads of the callee's locals; the
        // rest are dead once it returns, so they are not zeroed.
        ref Instr entry = ref Unsafe.Add(ref code0, (nint)(uint)ins.B);
        return ins.L == InlineSteps.Field ? FieldResult(in entry, ref stack0, ref rsp, fb)
            : ins.L == InlineSteps.Append ? AppendInt(in entry, ref code0, ref stack0, ref rsp, fb)
            : ins.L == InlineSteps.TakeLast ? TakeLastInt(in entry, ref stack0, ref rsp, fb)
            : SelectInt(in entry, ref code0, ref stack0, ref rsp, fb, ins.B);
    }

    // Field: a script object's number field, maybe combined with a constant.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int FieldResult(in Instr ret, ref Slot stack0, ref int rsp, int fb)
    {
        var r = Unsafe.As<InlineResult>(ret.O!);
        var self = ScriptObject.As(Unsafe.Add(ref stack0, (nint)(uint)(fb + (int)(uint)ret.L)).Ref);
        if (self == null) return -1;
        long v = self.Fields[(int)(ret.L >> 32)].Bits;
        Unsafe.Add(ref stack0, (nint)(uint)(fb + ret.A)) = new Slot { Bits = r.Op < 0 ? v : Fusion.Binary(r.Op, v, r.K) };
        rsp = fb + ret.A + 1;
        return ret.B;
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

using System.Runtime.CompilerServices;

namespace ScriptVM;

public sealed partial class Interpreter
{
    // One of FieldFusion's runs that leave the stack as it was; a failure is the field access's.
    // Returns the ip after the run (or the branch target). Slots are read through the loop's
    // reference to the slot array's data, like the loop's own.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int FieldRun(in Instr ins, ref Slot stack0, int fb, int ip)
    {
        int kind = ins.B >>> 24, field = ins.B & 0xffffff, code = ins.A >>> 24;
        int low = (int)(uint)ins.L;
        long high = ins.L >> 32;
        ref var obj = ref Unsafe.Add(ref stack0, (nint)(uint)(fb + (ins.A & 0xffffff)));
        // Tests rather than a switch: a jump table here would be a second indirect branch per run.
        if (kind == FieldFusion.BranchConst)
            return Test(code, Owner(obj, in ins, ip + 1).Fields[field].Bits, high) ? low : ip + 3;
        if (kind == FieldFusion.Accumulate)
        {
            ref var total = ref Unsafe.Add(ref stack0, (nint)(uint)(fb + (low & 0xffffff)));
            long x = Apply(code, Owner(obj, in ins, ip + 2).Fields[field].Bits, high);
            total = new Slot { Bits = Apply(low >>> 24, total.Bits, x) };
            return ip + 6;
        }
        if (kind == FieldFusion.StoreLocalOp)
        {
            Owner(obj, in ins, ip + 4).Fields[field] = new Slot { Bits = Apply(code, Unsafe.Add(ref stack0, (nint)(uint)(fb + low)).Bits, high) };
            return ip + 4;
        }
        if (kind == FieldFusion.StoreLocal)
        {
            Owner(obj, in ins, ip + 2).Fields[field] = new Slot { Bits = Unsafe.Add(ref stack0, (nint)(uint)(fb + low)).Bits };
            return ip + 2;
        }
        if (kind == FieldFusion.LoadOpToLocal)
        {
            Unsafe.Add(ref stack0, (nint)(uint)(fb + low)) = new Slot { Bits = Apply(code, Owner(obj, in ins, ip + 1).Fields[field].Bits, high) };
            return ip + 4;
        }
        if (kind == FieldFusion.BranchLocal)
            return Test(code, Owner(obj, in ins, ip + 1).Fields[field].Bits, Unsafe.Add(ref stack0, (nint)(uint)(fb + (int)high)).Bits) ? low : ip + 3;
        if (kind == FieldFusion.Append) return AppendRun(in ins, ref stack0, fb, ip);
        return FieldStepOrLength(in ins, ref stack0, fb, ip);
    }

    // FieldRun's longer runs: a field stepped with its old or new value kept in a local, and a
    // field compared with an array field's length.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int FieldStepOrLength(in Instr ins, ref Slot stack0, int fb, int ip)
    {
        int kind = ins.B >>> 24, field = ins.B & 0xffffff, code = ins.A >>> 24;
        ref var obj = ref Unsafe.Add(ref stack0, (nint)(uint)(fb + (ins.A & 0xffffff)));
        if (kind == FieldFusion.BranchLength)
        {
            var pair = (FieldPair)ins.O!;
            var o = ScriptObject.As(obj.Ref) ?? FieldOwnerAt(obj, pair.Number, ip + 1);
            ref var holder = ref Unsafe.Add(ref stack0, (nint)(uint)(fb + (int)((ins.L >> 32) & 0xffff)));
            var h = ScriptObject.As(holder.Ref) ?? FieldOwnerAt(holder, pair.Array, ip + 3);
            if (h.Fields[(int)(ins.L >>> 48)].Ref is not Array a)
            {
                _ip = ip + 4;
                throw new NullReferenceException();
            }
            return Test(code, o.Fields[field].Bits, a.Length) ? (int)(uint)ins.L : ip + 6;
        }
        var self = Owner(obj, in ins, ip + 1);
        ref var value = ref Unsafe.Add(ref stack0, (nint)(uint)(fb + (int)(uint)ins.L));
        long old = self.Fields[field].Bits, stepped = Apply(code, old, ins.L >> 32);
        value = new Slot { Bits = kind == FieldFusion.StepAfter ? old : stepped };
        self.Fields[field] = new Slot { Bits = stepped };
        return ip + 7;
    }

    // o.A[o.F++] = x: the array and the count read, the count stepped (its old value kept in its
    // local), then the element stored, which is what fails on a missing array or a bad index.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int AppendRun(in Instr ins, ref Slot stack0, int fb, int ip)
    {
        var site = (AppendSite)ins.O!;
        ref var obj = ref Unsafe.Add(ref stack0, (nint)(uint)(fb + (ins.A & 0xffffff)));
        var self = ScriptObject.As(obj.Ref) ?? FieldOwnerAt(obj, site.Array, ip + 1);
        var arr = self.Fields[site.ArrayIndex].Ref;
        int count = ins.B & 0xffffff;
        long old = self.Fields[count].Bits;
        Unsafe.Add(ref stack0, (nint)(uint)(fb + (int)(uint)ins.L)) = new Slot { Bits = old };
        self.Fields[count] = new Slot { Bits = Apply(ins.A >>> 24, old, ins.L >> 32) };
        var value = Unsafe.Add(ref stack0, (nint)(uint)(fb + site.Value));
        if (arr is int[] ints && (uint)(int)old < (uint)ints.Length) ints[(int)old] = (int)value.Bits;
        else
        {
            _ip = ip + 12;
            if (arr == null) throw new NullReferenceException();
            ArrayOps.Store((Array)arr, (int)old, value, site.Element);
        }
        return ip + 12;
    }

    // return o.A[--o.F]: the array read, the count stepped (kept in its local), then the element
    // loaded, which is what fails on a missing array or a bad index.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private long TakeLast(InlineResult r, in Instr ins, ref Slot stack0, int fb, int ip)
    {
        ref var obj = ref Unsafe.Add(ref stack0, (nint)(uint)(fb + (int)(uint)ins.L));
        var self = ScriptObject.As(obj.Ref) ?? FieldOwnerAt(obj, r.Array!, ip + 1);
        var arr = self.Fields[r.ArrayField].Ref;
        int count = (int)(ins.L >> 32);
        long stepped = Apply(r.Op, self.Fields[count].Bits, r.K);
        Unsafe.Add(ref stack0, (nint)(uint)(fb + r.Local)) = new Slot { Bits = stepped };
        self.Fields[count] = new Slot { Bits = stepped };
        int i = (int)stepped;
        if (arr is int[] ints && (uint)i < (uint)ints.Length) return ints[i];
        _ip = ip + 11;
        if (arr == null) throw new NullReferenceException();
        return ArrayOps.Load((Array)arr, i, r.Element!).Bits;
    }

    private ScriptObject FieldOwnerAt(in Slot obj, ScriptField field, int failAt)
    {
        _ip = failAt;
        return FieldOwner(obj, field.DeclaringType);
    }

    // Fusion's comparisons and operations as tests, for the same reason.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Test(int code, long x, long y)
    {
        if (code == Fusion.Gt) return x > y;
        if (code == Fusion.Lt) return x < y;
        if (code == Fusion.Eq) return x == y;
        if (code == Fusion.Ne) return x != y;
        if (code == Fusion.Ge) return x >= y;
        return x <= y;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Apply(int code, long x, long y)
    {
        if (code == Fusion.Add) return (int)x + (int)y;
        if (code == Fusion.Sub) return (int)x - (int)y;
        return Fusion.Binary(code, x, y);
    }

    // The number inlined code returns when it is not a local (FieldFusion): a local object's field,
    // maybe combined with a constant, or an element of the array on the stack at a local index.
    // A failure is the field's or the element's load.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private long InlinedResult(in Instr ins, ref Slot stack0, int fb, int sp, int ip)
    {
        var r = (InlineResult)ins.O!;
        if (r.ArrayField >= 0) return TakeLast(r, in ins, ref stack0, fb, ip);
        if (r.Element != null)
        {
            var arr = Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Ref;
            int i = (int)Unsafe.Add(ref stack0, (nint)(uint)(fb + (int)ins.L)).Bits;
            if (arr is int[] ints && (uint)i < (uint)ints.Length) return ints[i];
            _ip = ip + 1;
            if (arr == null) throw new NullReferenceException();
            return ArrayOps.Load((Array)arr, i, r.Element).Bits;
        }
        ref var obj = ref Unsafe.Add(ref stack0, (nint)(uint)(fb + (int)(uint)ins.L));
        var o = ScriptObject.As(obj.Ref) ?? FieldOwnerAt(obj, r.Field!, ip + 1);
        long v = o.Fields[(int)(ins.L >> 32)].Bits;
        return r.Op < 0 ? v : Apply(r.Op, v, r.K);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ScriptObject Owner(in Slot obj, in Instr ins, int failAt) => ScriptObject.As(obj.Ref) ?? OwnerSlow(obj, in ins, failAt);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private ScriptObject OwnerSlow(in Slot obj, in Instr ins, int failAt)
    {
        _ip = failAt;
        return FieldOwner(obj, ((ScriptField)ins.O!).DeclaringType);
    }

    // The length of the array in obj.F (FieldFusion); a null object fails at the field load, a
    // null array at the length.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private long FieldArrayLength(in Instr ins, ref Slot stack0, int fb, int ip)
    {
        var o = Owner(Unsafe.Add(ref stack0, (nint)(uint)(fb + (ins.A & 0xffffff))), in ins, ip + 1);
        if (o.Fields[ins.B].Ref is not Array a)
        {
            _ip = ip + 2;
            throw new NullReferenceException();
        }
        return a.Length;
    }
}

using System.Runtime.CompilerServices;

namespace ScriptVM;

public sealed partial class Interpreter
{
    // One of FieldFusion's runs that leave the stack as it was; a failure is the field access's.
    // Returns the ip after the run (or the branch target).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int FieldRun(in Instr ins, int fb, int ip)
    {
        int kind = ins.B >>> 24, field = ins.B & 0xffffff, code = ins.A >>> 24;
        int low = (int)(uint)ins.L;
        long high = ins.L >> 32;
        ref var obj = ref Stack[fb + (ins.A & 0xffffff)];
        switch (kind)
        {
            case FieldFusion.StoreLocal:
                Owner(obj, in ins, ip + 2).Fields[field] = new Slot { Bits = Stack[fb + low].Bits };
                return ip + 2;
            case FieldFusion.StoreLocalOp:
                Owner(obj, in ins, ip + 4).Fields[field] = new Slot { Bits = Fusion.Binary(code, Stack[fb + low].Bits, high) };
                return ip + 4;
            case FieldFusion.LoadOpToLocal:
                Stack[fb + low] = new Slot { Bits = Fusion.Binary(code, Owner(obj, in ins, ip + 1).Fields[field].Bits, high) };
                return ip + 4;
            case FieldFusion.BranchConst:
                return Fusion.Compare(code, Owner(obj, in ins, ip + 1).Fields[field].Bits, high) ? low : ip + 3;
            default:
                return Fusion.Compare(code, Owner(obj, in ins, ip + 1).Fields[field].Bits, Stack[fb + (int)high].Bits) ? low : ip + 3;
        }
    }

    // A local object's number field returned from inlined code (FieldFusion); a null object fails
    // at the field load.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private long InlinedFieldResult(in Instr ins, int fb, int ip) =>
        Owner(Stack[fb + (int)(uint)ins.L], in ins, ip + 1).Fields[(int)(ins.L >> 32)].Bits;

    private ScriptObject Owner(in Slot obj, in Instr ins, int failAt)
    {
        if (obj.Ref is ScriptObject o) return o;
        _ip = failAt;
        return FieldOwner(obj, ((ScriptField)ins.O!).DeclaringType);
    }

    // The length of the array in obj.F (FieldFusion); a null object fails at the field load, a
    // null array at the length.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private long FieldArrayLength(in Instr ins, int fb, int ip)
    {
        var o = Owner(Stack[fb + (ins.A & 0xffffff)], in ins, ip + 1);
        if (o.Fields[ins.B].Ref is not Array a)
        {
            _ip = ip + 2;
            throw new NullReferenceException();
        }
        return a.Length;
    }
}

using System.Runtime.CompilerServices;

namespace ScriptVM;

public sealed partial class Interpreter
{
    // obj.F = local [op k] (FieldFusion); a failure is the store's. Returns the ip after the run.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int StoreLocalToField(in Instr ins, int fb, int ip)
    {
        int code = ins.A >>> 24;
        int skip = code == 0 ? 2 : 4;
        ref var obj = ref Stack[fb + (ins.A & 0xffffff)];
        long v = Stack[fb + (int)(uint)ins.L].Bits;
        if (code != 0) v = Fusion.Binary(code - 1, v, ins.L >> 32);
        if (obj.Ref is not ScriptObject o)
        {
            _ip = ip + skip;
            o = FieldOwner(obj, ((ScriptField)ins.O!).DeclaringType);
        }
        o.Fields[ins.B] = new Slot { Bits = v };
        return ip + skip;
    }

    // The length of the array in obj.F (FieldFusion); a null object fails at the field load, a
    // null array at the length.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private long FieldArrayLength(in Instr ins, int fb, int ip)
    {
        ref var obj = ref Stack[fb + (ins.A & 0xffffff)];
        if (obj.Ref is not ScriptObject o)
        {
            _ip = ip + 1;
            o = FieldOwner(obj, ((ScriptField)ins.O!).DeclaringType);
        }
        if (o.Fields[ins.B].Ref is not Array a)
        {
            _ip = ip + 2;
            throw new NullReferenceException();
        }
        return a.Length;
    }
}

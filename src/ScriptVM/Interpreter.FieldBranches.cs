using System.Runtime.CompilerServices;

namespace ScriptVM;

public sealed partial class Interpreter
{
    // FFldBrC: o.F compared with a constant, then the branch taken (the target) or the run's
    // three loads skipped. Its own step because a loop test runs once per pass: FieldRun's kind
    // tests cost more than the test itself. A null object fails at the field load.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int FieldBranchConst(in Instr ins, ref Slot stack0, int fb, int ip)
    {
        var obj = Unsafe.Add(ref stack0, (nint)(uint)(fb + (ins.A & 0xffffff))).Ref;
        var o = ScriptObject.As(obj) ?? OwnerSlow(Unsafe.Add(ref stack0, (nint)(uint)(fb + (ins.A & 0xffffff))), in ins, ip + 1);
        return Test(ins.A >>> 24, o.Fields[ins.B & 0xffffff].Bits, ins.L >> 32) ? (int)(uint)ins.L : ip + 3;
    }
}

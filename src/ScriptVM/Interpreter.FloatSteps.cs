using System.Runtime.CompilerServices;

namespace ScriptVM;

public sealed partial class Interpreter
{
    // FFloatVCSt / FFloatVVSt: a number local set from a local and a constant or a second local.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void FloatVarStore(ref Slot stack0, int fb, in Instr ins)
    {
        double x = Unsafe.Add(ref stack0, (nint)(uint)(fb + (ins.A & 0xffffff))).R8;
        double y = ins.Op == Op.FFloatVCSt ? BitConverter.Int64BitsToDouble(ins.L) : Unsafe.Add(ref stack0, (nint)(uint)(fb + (int)ins.L)).R8;
        Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.B)) = Slot.FromDouble(FloatFusion.Binary(ins.A >>> 24, x, y));
    }
}

using System.Runtime.CompilerServices;

namespace ScriptVM;

// One cell of the evaluation stack, of a local, an argument or a field. Numbers live in Bits
// (ints sign-extended, floats as the bit pattern of a double) so they are never boxed; Ref holds
// object references, struct values and the target of a managed pointer.
public struct Slot
{
    public long Bits;
    public object? Ref;

    public int I4
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)] readonly get => (int)Bits;
        [MethodImpl(MethodImplOptions.AggressiveInlining)] set => Bits = value;
    }

    public double R8
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)] readonly get => BitConverter.Int64BitsToDouble(Bits);
        [MethodImpl(MethodImplOptions.AggressiveInlining)] set => Bits = BitConverter.DoubleToInt64Bits(value);
    }

    public static Slot FromInt(long v) => new() { Bits = v };
    public static Slot FromDouble(double v) => new() { Bits = BitConverter.DoubleToInt64Bits(v) };
    public static Slot FromRef(object? o) => new() { Ref = o };

    public override readonly string ToString() => Ref != null ? $"ref {Ref}" : $"bits {Bits}";
}

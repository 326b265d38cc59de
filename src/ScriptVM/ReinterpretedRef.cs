namespace ScriptVM;

// A ref to a number location read and written as another number type of the same size
// (Unsafe.As between them): the bits stay, the slot form follows the type looked through.
internal sealed class ReinterpretedRef(Slot location, VType stored, VType seen) : ManagedRef
{
    public Slot Location => location;
    public VType Stored => stored;
    public VType Seen => seen;

    public override Slot Load() => FromBits(ToBits(Refs.Load(location, stored), stored), seen);

    public override void Store(Slot value) => Refs.Store(location, FromBits(ToBits(value, seen), stored), stored);

    private static long ToBits(in Slot v, VType t) => Type.GetTypeCode(t.Clr) switch
    {
        TypeCode.Single => BitConverter.SingleToInt32Bits((float)v.R8),
        TypeCode.Double => BitConverter.DoubleToInt64Bits(v.R8),
        _ => v.Bits,
    };

    private static Slot FromBits(long bits, VType t) => Type.GetTypeCode(t.Clr) switch
    {
        TypeCode.Single => Slot.FromDouble(BitConverter.Int32BitsToSingle((int)bits)),
        TypeCode.Double => Slot.FromDouble(BitConverter.Int64BitsToDouble(bits)),
        TypeCode.Boolean or TypeCode.Byte => Slot.FromInt((byte)bits),
        TypeCode.SByte => Slot.FromInt((sbyte)bits),
        TypeCode.Int16 => Slot.FromInt((short)bits),
        TypeCode.UInt16 or TypeCode.Char => Slot.FromInt((ushort)bits),
        TypeCode.Int32 or TypeCode.UInt32 => Slot.FromInt((int)bits),
        _ => Slot.FromInt(bits),
    };
}

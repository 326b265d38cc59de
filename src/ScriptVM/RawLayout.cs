using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ScriptVM;

// Byte offsets from the start of an object's data (the word after its method table) to the
// storage that scalar steps read and write in place: array elements and a slot's number.
internal static class RawLayout
{
    public static readonly int LongArrayData = ArrayData(new long[1]);
    public static readonly int SlotArrayData = ArrayData(new Slot[1]);
    public static readonly int SlotSize = Unsafe.SizeOf<Slot>();
    public static readonly int SlotBits = BitsOffset();
    public static readonly int SlotRef = RefOffset();

    // The first byte of o's data: the word after its method table.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref byte DataOf(object o) => ref Unsafe.As<Raw>(o).Data;

    // The long at offset bytes into o's data.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref long LongAt(object o, nint offset) =>
        ref Unsafe.As<byte, long>(ref Unsafe.AddByteOffset(ref DataOf(o), offset));

    // The reference at offset bytes into o's data.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref object? RefAt(object o, nint offset) =>
        ref Unsafe.As<byte, object?>(ref Unsafe.AddByteOffset(ref DataOf(o), offset));

    private static int ArrayData<T>(T[] a) =>
        (int)Unsafe.ByteOffset(ref DataOf(a), ref Unsafe.As<T, byte>(ref MemoryMarshal.GetArrayDataReference(a)));

    private static int BitsOffset()
    {
        var s = new Slot[1];
        return (int)Unsafe.ByteOffset(ref Unsafe.As<Slot, byte>(ref s[0]), ref Unsafe.As<long, byte>(ref s[0].Bits));
    }

    private static int RefOffset()
    {
        var s = new Slot[1];
        return (int)Unsafe.ByteOffset(ref Unsafe.As<Slot, byte>(ref s[0]), ref Unsafe.As<object?, byte>(ref s[0].Ref));
    }

    private sealed class Raw
    {
        public byte Data;
    }
}

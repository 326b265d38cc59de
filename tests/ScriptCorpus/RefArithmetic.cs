/*
 * Moves, compares and reinterprets managed refs over small arrays, locals and fields, then reports
 * the storage as text so that a write landing in the wrong place shows up. The methods build their
 * own data and can run in any order. The exception is the static _gauge, whose sign is flipped by
 * SameSizeNumbersReinterpreted and stays flipped, so that method's result alternates between
 * calls. Several results depend on little-endian byte order or on pointer size.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ScriptCorpus;

public struct RefCell
{
    public int X;
    public int Y;
}

public sealed class BitsHolder
{
    public float Level;
}

// Unsafe's ref arithmetic and reinterpreting refs, written through and read back.
public static class RefArithmetic
{
    /// <summary>
    /// Kept between calls: the first run of SameSizeNumbersReinterpreted reports -2.5, the second
    /// 2.5 again.
    /// </summary>
    private static double _gauge = 2.5;

    private static string Text(params object[] parts) => string.Join(",", parts);

    public static string OffsetsBetweenElements()
    {
        var ints = new int[4];
        var longs = new long[4];
        var bytes = new byte[4];
        var chars = new char[4];
        var flags = new bool[4];
        var doubles = new double[4];
        var names = new string[4];
        var weathers = new Weather[4];
        // ByteOffset is target minus origin in bytes, so ints 0 to 2 gives 8 and ints 3 to 1 gives
        // -8. The names offset is two references wide, 16 in a 64-bit process. The last pair
        // measures to one past the end of ints, 16, without reading there.
        return Text(Unsafe.ByteOffset(ref ints[0], ref ints[2]), Unsafe.ByteOffset(ref ints[3], ref ints[1]), Unsafe.ByteOffset(ref ints[1], ref ints[1]),
            Unsafe.ByteOffset(ref longs[0], ref longs[3]), Unsafe.ByteOffset(ref bytes[0], ref bytes[3]), Unsafe.ByteOffset(ref chars[0], ref chars[3]),
            Unsafe.ByteOffset(ref flags[3], ref flags[0]), Unsafe.ByteOffset(ref doubles[1], ref doubles[2]), Unsafe.ByteOffset(ref names[0], ref names[2]),
            Unsafe.ByteOffset(ref weathers[0], ref weathers[3]),
            Unsafe.ByteOffset(ref MemoryMarshal.GetArrayDataReference(ints), ref Unsafe.Add(ref ints[0], 4)));
    }

    public static string AddressOrder()
    {
        var a = new int[3];
        var cells = new RefCell[3];
        var names = new string[2];
        ref int first = ref a[0], last = ref a[2];
        // Equal refs must fail both strict comparisons and pass both inclusive ones, which is why
        // first and last are also compared with themselves.
        return Text(Unsafe.IsAddressLessThan(ref first, ref last), Unsafe.IsAddressLessThan(ref last, ref first), Unsafe.IsAddressLessThan(ref first, ref first),
            Unsafe.IsAddressGreaterThan(ref first, ref last), Unsafe.IsAddressGreaterThan(ref last, ref first), Unsafe.IsAddressGreaterThan(ref last, ref last),
            Unsafe.IsAddressLessThanOrEqualTo(ref first, ref first), Unsafe.IsAddressLessThanOrEqualTo(ref last, ref first),
            Unsafe.IsAddressGreaterThanOrEqualTo(ref last, ref last), Unsafe.IsAddressGreaterThanOrEqualTo(ref first, ref last),
            Unsafe.IsAddressLessThan(ref cells[0], ref cells[1]), Unsafe.IsAddressGreaterThan(ref cells[0], ref cells[1]),
            Unsafe.IsAddressLessThan(ref names[1], ref names[0]));
    }

    /// <summary>
    /// Add and Subtract count elements whether the offset is int, nint or nuint, while the
    /// ByteOffset forms count bytes: 20 bytes from a[0] is a[5], and 4 bytes back from a[5] is
    /// a[4]. That makes a[4] 11 + 2 = 13 and a[2] 5 + 1 = 6, so the array ends as 13 7 6 9 13 15.
    /// </summary>
    public static string MovedRefsWrittenThrough()
    {
        var a = new int[6];
        ref int r = ref Unsafe.Add(ref a[0], 2);
        r = 5;
        Unsafe.Subtract(ref a[3], 2) = 7;
        Unsafe.Add(ref a[0], (nint)3) = 9;
        Unsafe.Add(ref a[1], (nuint)3) = 11;
        Unsafe.Subtract(ref a[5], (nint)5) = 13;
        Unsafe.AddByteOffset(ref a[0], (nint)20) = 15;
        Unsafe.SubtractByteOffset(ref a[5], (nuint)4) += 2;
        Unsafe.Add(ref Unsafe.Add(ref a[0], 1), 1)++;
        return Text(string.Join(" ", a), Unsafe.Add(ref a[0], 2), Unsafe.Subtract(ref a[4], 1));
    }

    public static string EndMarkLoops()
    {
        var values = new[] { 3, 1, 4, 1, 5, 9, 2, 6 };
        long sum = 0;
        ref int at = ref MemoryMarshal.GetArrayDataReference(values);
        // Points one past the last element and serves only as a limit; it must not be read or
        // written.
        ref int end = ref Unsafe.Add(ref at, values.Length);
        while (Unsafe.IsAddressLessThan(ref at, ref end))
        {
            // Adds the value before doubling it, so sum is 31, the total of the initial values.
            sum += at;
            at *= 2;
            at = ref Unsafe.Add(ref at, 1);
        }
        Span<int> span = values;
        ref int head = ref span[0];
        for (int i = 0; i < span.Length; i++) Unsafe.Add(ref head, i) -= i;
        var empty = new int[0];
        // GetArrayDataReference accepts an empty array, where indexing element 0 would throw; the
        // offset from a ref to itself is 0.
        var none = Unsafe.ByteOffset(ref MemoryMarshal.GetArrayDataReference(empty), ref MemoryMarshal.GetArrayDataReference(empty));
        return Text(sum, string.Join(" ", values), none);
    }

    public static string ElementsOfEveryKind()
    {
        var cells = new RefCell[3];
        Unsafe.Add(ref cells[0], 1).X = 5;
        Unsafe.Add(ref cells[0], 2) = new RefCell { X = 7, Y = 8 };
        // A ref rather than a copy, so last.Y++ turns the stored 8 into 9 inside the array.
        ref RefCell last = ref Unsafe.Add(ref cells[0], 2);
        last.Y++;
        var names = new[] { "a", "b", "c" };
        Unsafe.Subtract(ref names[2], 2) = "z";
        var weathers = new Weather[3];
        Unsafe.Add(ref weathers[0], 1) = Weather.Windy;
        var gauges = new double[2];
        Unsafe.Add(ref gauges[0], 1) = 1.25;
        return Text(cells[0].X, cells[1].X, cells[2].X, cells[2].Y, string.Join("", names), weathers[1], gauges[1]);
    }

    /// <summary>
    /// AsRef drops the read-only promise of the in parameter, so the 10 is added to the caller's
    /// own variable: local goes from 1 to 11 and a[0] from 0 to 10.
    /// </summary>
    private static void Bump(in int value) => Unsafe.AsRef(in value) += 10;

    public static string ReadonlyRefsWritten()
    {
        var a = new int[2];
        ref readonly int ro = ref a[1];
        Unsafe.AsRef(in ro) = 4;
        int local = 1;
        Bump(in local);
        Bump(in a[0]);
        var cells = new RefCell[1];
        ref readonly RefCell rc = ref cells[0];
        Unsafe.AsRef(in rc).Y = 6;
        return Text(a[0], a[1], local, cells[0].Y);
    }

    /// <summary>
    /// Unsafe.As keeps the bits and changes only the type they are read as, with no conversion or
    /// check. All ones stored as uint read back as int -1, the short -1 widens through ushort to
    /// 65535, and the byte 200 reads as sbyte -56.
    /// </summary>
    public static string SameSizeNumbersReinterpreted()
    {
        var a = new int[2];
        Unsafe.As<int, uint>(ref a[0]) = 0xFFFFFFFF;
        Unsafe.Add(ref Unsafe.As<int, uint>(ref a[0]), 1) = 0x80000000;
        uint seen = Unsafe.As<int, uint>(ref a[1]);
        var f = new float[1];
        Unsafe.As<float, int>(ref f[0]) = 0x3F800000;
        int local = 0;
        Unsafe.As<int, float>(ref local) = 1f;
        float back = Unsafe.As<int, float>(ref local);
        var s = new short[] { -1 };
        int widened = Unsafe.As<short, ushort>(ref s[0]);
        // Toggles only the top bit of the double, which negates it without changing its magnitude.
        Unsafe.As<double, long>(ref _gauge) ^= long.MinValue;
        var holder = new BitsHolder { Level = -0f };
        // Negative zero has just the sign bit set, so this is int.MinValue.
        int signBit = Unsafe.As<float, int>(ref holder.Level);
        var w = new[] { Weather.Rainy };
        Unsafe.As<Weather, int>(ref w[0])++;
        var bytes = new byte[] { 200 };
        sbyte signed = Unsafe.As<byte, sbyte>(ref bytes[0]);
        var flags = new bool[1];
        Unsafe.As<bool, byte>(ref flags[0]) = 1;
        object[] boxes = { "text" };
        string text = Unsafe.As<object, string>(ref boxes[0]);
        return Text(a[0], a[1], seen, f[0], local, back, widened, _gauge, signBit, w[0], signed, flags[0], text);
    }

    public static string NullRefs()
    {
        ref int none = ref Unsafe.NullRef<int>();
        var a = new int[1];
        // Only asks whether the refs are null; reading through none would throw a
        // NullReferenceException.
        return Text(Unsafe.IsNullRef(ref none), Unsafe.IsNullRef(ref a[0]));
    }

    public static string UnalignedNumbersInBytes()
    {
        var b = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 };
        // Reads bytes 2 3 4 5 from an odd index before the next line overwrites b[4];
        // little-endian, that is 0x05040302, or 84148994.
        int x = Unsafe.ReadUnaligned<int>(ref b[1]);
        Unsafe.WriteUnaligned(ref b[4], (short)-2);
        return x + ";" + string.Join(" ", b);
    }
    public static string ByteBlocks()
    {
        var b = new byte[8];
        // The arguments are start, value and byte count, so b[2] to b[5] become 7. CopyBlock below
        // takes the destination first and fills c[1] to c[3].
        Unsafe.InitBlock(ref b[2], 7, 4);
        var c = new byte[8];
        Unsafe.CopyBlock(ref c[1], ref b[2], 3);
        Unsafe.InitBlockUnaligned(ref c[6], 9, 2);
        return string.Join(" ", b) + ";" + string.Join(" ", c);
    }
    public static string WiderNumbersOverBytes()
    {
        var b = new byte[8];
        Unsafe.As<byte, int>(ref b[0]) = 0x04030201;
        // The offset counts shorts, so 3 means byte 6, and -1 sets the last two bytes to 255. The
        // bytes become 1 2 3 4 0 0 255 255.
        Unsafe.Add(ref Unsafe.As<byte, short>(ref b[0]), 3) = -1;
        return string.Join(" ", b) + ";" + Unsafe.As<byte, long>(ref b[0]);
    }
    public static string SpanReferences()
    {
        var a = new int[] { 1, 2, 3 };
        Span<int> s = a;
        ref int r = ref MemoryMarshal.GetReference(s);
        // The span is a view over a, so this write changes the array itself to 1 2 30.
        Unsafe.Add(ref r, 2) = 30;
        ReadOnlySpan<int> ro = a;
        return string.Join(" ", a) + ";" + Unsafe.Add(ref MemoryMarshal.GetReference(ro), 1);
    }
    public static string SameLocationAfterReinterpreting()
    {
        var a = new int[2];
        return Unsafe.AreSame(ref Unsafe.As<int, uint>(ref a[0]), ref Unsafe.As<int, uint>(ref a[0])) + "," + Unsafe.AreSame(ref Unsafe.Add(ref a[0], 1), ref a[1]);
    }
}

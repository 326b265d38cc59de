/*
 * Pins the byte format and failure rules of XBuffer, which reads and writes primitive values and
 * strings at a position passed by reference. Numbers are big-endian, and a string is a two-byte
 * count of its UTF-8 bytes followed by those bytes. A successful call moves the position past the
 * value; a refused write leaves both the position and the array as they were. The Writers table
 * feeds the boundary and layout tests by name, while the other tests call XBuffer directly. The
 * last test covers the helpers BigEndian and BytesUtils, the latter storing little-endian.
 */
using Client.Core;

namespace Client.Tests.Core;

public class XBufferTests
{
    /// <summary>
    /// A delegate of its own is needed because Action and Func cannot take a ref parameter.
    /// </summary>
    private delegate void Writer(byte[] buffer, ref int offset);

    /// <summary>
    /// Size is the complete encoded length: the string entry takes 4 bytes, 2 for the count and 2
    /// for the UTF-8 form of its one character. The layout test expects the bytes of these exact
    /// values, so change both together.
    /// </summary>
    private static readonly Dictionary<string, (int Size, Writer Write)> Writers = new()
    {
        ["int"] = (4, (byte[] b, ref int o) => XBuffer.WriteInt(258, b, ref o)),
        ["short"] = (2, (byte[] b, ref int o) => XBuffer.WriteShort(-2, b, ref o)),
        ["long"] = (8, (byte[] b, ref int o) => XBuffer.WriteLong(long.MinValue, b, ref o)),
        ["float"] = (4, (byte[] b, ref int o) => XBuffer.WriteFloat(1f, b, ref o)),
        ["double"] = (8, (byte[] b, ref int o) => XBuffer.WriteDouble(1d, b, ref o)),
        ["byte"] = (1, (byte[] b, ref int o) => XBuffer.WriteByte(255, b, ref o)),
        ["sbyte"] = (1, (byte[] b, ref int o) => XBuffer.WriteSByte(-1, b, ref o)),
        ["bool"] = (1, (byte[] b, ref int o) => XBuffer.WriteBool(true, b, ref o)),
        ["string"] = (4, (byte[] b, ref int o) => XBuffer.WriteString("é", b, ref o)),
    };

    /// <summary>
    /// Built from the table's keys, so a new writer joins the boundary test by itself, but needs
    /// its own row in the layout test.
    /// </summary>
    public static TheoryData<string> WriterNames => new(Writers.Keys);

    [Theory]
    [MemberData(nameof(WriterNames))]
    public void Writer_fills_an_array_to_its_exact_end_and_refuses_one_byte_more(string name)
    {
        var (size, write) = Writers[name];

        // Starting at 3 in an array of size + 3 makes the value end on the last byte, which
        // catches a bounds test that is one too strict.
        var exact = new byte[size + 3];
        int offset = 3;
        write(exact, ref offset);
        Assert.Equal(size + 3, offset);

        var shortByOne = new byte[size + 3];
        // The filler makes a partial write visible. From position 4 one byte is missing, so even
        // the leading bytes that would fit, such as a string's count, must stay unwritten.
        Array.Fill(shortByOne, (byte)0xAA);
        offset = 4;
        Assert.Throws<XBufferOutOfIndexException>(() => write(shortByOne, ref offset));
        Assert.Equal(4, offset);
        Assert.All(shortByOne, b => Assert.Equal(0xAA, b));
    }

    /// <summary>
    /// The values are chosen so that byte order shows: 258 is 0x0102, −2 is 0xFFFE and 1f is
    /// 0x3F800000. The string row begins with its byte count, 2, not its character count of 1.
    /// </summary>
    [Theory]
    [InlineData("int", new byte[] { 0, 0, 1, 2 })]
    [InlineData("short", new byte[] { 0xFF, 0xFE })]
    [InlineData("long", new byte[] { 0x80, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData("float", new byte[] { 0x3F, 0x80, 0, 0 })]
    [InlineData("double", new byte[] { 0x3F, 0xF0, 0, 0, 0, 0, 0, 0 })]
    [InlineData("byte", new byte[] { 0xFF })]
    [InlineData("sbyte", new byte[] { 0xFF })]
    [InlineData("bool", new byte[] { 1 })]
    [InlineData("string", new byte[] { 0, 2, 0xC3, 0xA9 })]
    public void Writers_lay_out_big_endian_bytes(string name, byte[] expected)
    {
        var buffer = new byte[expected.Length];
        int offset = 0;
        Writers[name].Write(buffer, ref offset);
        Assert.Equal(expected, buffer);
    }

    /// <summary>
    /// Covers the limits of each type, negative zero, text outside ASCII, a surrogate pair and a
    /// string of exactly the longest permitted length.
    /// </summary>
    public static TheoryData<object> RoundTripValues => new()
    {
        int.MinValue, int.MaxValue, 0, -1,
        short.MinValue, short.MaxValue,
        long.MinValue, long.MaxValue,
        float.MinValue, float.MaxValue, float.Epsilon, float.NegativeInfinity, -0f,
        double.MinValue, double.MaxValue, double.Epsilon, double.PositiveInfinity,
        byte.MinValue, byte.MaxValue,
        sbyte.MinValue, sbyte.MaxValue,
        true, false,
        "", "plain", "日志已保存到>", "😀 pair", new string('x', XBuffer.MaxStringBytes),
    };

    [Theory]
    [MemberData(nameof(RoundTripValues))]
    public void Values_read_back_as_written_and_both_positions_agree(object value)
    {
        // Large enough for the longest string: 1 byte skipped at the front, 2 for the count, then
        // MaxStringBytes, with 5 to spare.
        var buffer = new byte[XBuffer.MaxStringBytes + 8];
        int write = 1, read = 1;
        switch (value)
        {
            case int v: XBuffer.WriteInt(v, buffer, ref write); Assert.Equal(v, XBuffer.ReadInt(buffer, ref read)); break;
            case short v: XBuffer.WriteShort(v, buffer, ref write); Assert.Equal(v, XBuffer.ReadShort(buffer, ref read)); break;
            case long v: XBuffer.WriteLong(v, buffer, ref write); Assert.Equal(v, XBuffer.ReadLong(buffer, ref read)); break;
            // Compares bits because 0f and -0f are equal as numbers, so a lost sign would
            // otherwise pass.
            case float v: XBuffer.WriteFloat(v, buffer, ref write); Assert.Equal(BitConverter.SingleToInt32Bits(v), BitConverter.SingleToInt32Bits(XBuffer.ReadFloat(buffer, ref read))); break;
            case double v: XBuffer.WriteDouble(v, buffer, ref write); Assert.Equal(BitConverter.DoubleToInt64Bits(v), BitConverter.DoubleToInt64Bits(XBuffer.ReadDouble(buffer, ref read))); break;
            case byte v: XBuffer.WriteByte(v, buffer, ref write); Assert.Equal(v, XBuffer.ReadByte(buffer, ref read)); break;
            case sbyte v: XBuffer.WriteSByte(v, buffer, ref write); Assert.Equal(v, XBuffer.ReadSByte(buffer, ref read)); break;
            case bool v: XBuffer.WriteBool(v, buffer, ref write); Assert.Equal(v, XBuffer.ReadBool(buffer, ref read)); break;
            case string v: XBuffer.WriteString(v, buffer, ref write); Assert.Equal(v, XBuffer.ReadString(buffer, ref read)); break;
            default: throw new InvalidOperationException(value.GetType().Name);
        }
        // The reader must consume exactly what the writer produced, or the next value in a message
        // would be read from the wrong place.
        Assert.Equal(write, read);
    }

    [Fact]
    public void Float_and_double_reads_leave_the_bytes_alone()
    {
        var buffer = new byte[] { 0x3F, 0x80, 0, 0, 0x3F, 0xF0, 0, 0, 0, 0, 0, 0 };
        var copy = (byte[])buffer.Clone();

        // The second pass would read wrong values if a reader reversed the bytes inside the
        // caller's array to change their order.
        for (int pass = 0; pass < 2; pass++)
        {
            int offset = 0;
            Assert.Equal(1f, XBuffer.ReadFloat(buffer, ref offset));
            Assert.Equal(1d, XBuffer.ReadDouble(buffer, ref offset));
            Assert.Equal(12, offset);
        }
        Assert.Equal(copy, buffer);
    }

    /// <summary>
    /// The byte 0xFF is 255 unsigned and −1 signed. A bool need not be stored as 1: both 2 and 0xFF
    /// read as true.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF }, 255, -1, true)]
    [InlineData(new byte[] { 0x02 }, 2, 2, true)]
    [InlineData(new byte[] { 0x00 }, 0, 0, false)]
    public void Single_byte_reads(byte[] bytes, int asByte, int asSByte, bool asBool)
    {
        int a = 0, b = 0, c = 0;
        Assert.Equal(asByte, XBuffer.ReadByte(bytes, ref a));
        Assert.Equal(asSByte, XBuffer.ReadSByte(bytes, ref b));
        Assert.Equal(asBool, XBuffer.ReadBool(bytes, ref c));
    }

    /// <summary>
    /// Null is written just like the empty string, so it comes back as "" and the difference is
    /// lost. The third byte stays 9, showing that nothing follows the count.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Null_and_empty_strings_write_a_zero_count(string? text)
    {
        var buffer = new byte[] { 9, 9, 9 };
        int offset = 0;
        XBuffer.WriteString(text, buffer, ref offset);
        Assert.Equal(new byte[] { 0, 0, 9 }, buffer);
        Assert.Equal(2, offset);

        offset = 0;
        Assert.Equal("", XBuffer.ReadString(buffer, ref offset));
        Assert.Equal(2, offset);
    }

    /// <summary>
    /// A lone surrogate has no UTF-8 form, so the encoder puts in U+FFFD, whose three bytes also
    /// set the count to 3.
    /// </summary>
    [Fact]
    public void Unpaired_surrogate_is_written_as_the_replacement_character()
    {
        var buffer = new byte[5];
        int offset = 0;
        XBuffer.WriteString("\uD800", buffer, ref offset);
        Assert.Equal(new byte[] { 0, 3, 0xEF, 0xBF, 0xBD }, buffer);
    }

    /// <summary>
    /// The 16-byte row breaks both limits, length and room, and must still report the argument
    /// error, so the length rule has to be tested first. A length of 40,000 would fit an unsigned
    /// 16-bit count but not a signed one.
    /// </summary>
    [Theory]
    [InlineData(XBuffer.MaxStringBytes + 1, 1 << 17)]
    [InlineData(40_000, 1 << 17)]
    [InlineData(40_000, 16)]
    public void String_too_long_for_its_count_is_an_argument_error_with_nothing_written(int length, int bufferSize)
    {
        var buffer = new byte[bufferSize];
        int offset = 0;
        var error = Assert.Throws<ArgumentException>(() => XBuffer.WriteString(new string('a', length), buffer, ref offset));
        Assert.IsNotType<XBufferOutOfIndexException>(error);
        Assert.Equal(0, offset);
        Assert.All(buffer, b => Assert.Equal(0, b));
    }

    /// <summary>
    /// The text needs 2 + 3 bytes and 3 are left from position 1. The count alone would fit, so the
    /// room for the whole string must be known before the first write.
    /// </summary>
    [Fact]
    public void String_that_does_not_fit_throws_out_of_index_with_nothing_written()
    {
        var buffer = new byte[4];
        int offset = 1;
        Assert.Throws<XBufferOutOfIndexException>(() => XBuffer.WriteString("abc", buffer, ref offset));
        Assert.Equal(1, offset);
        Assert.Equal(new byte[4], buffer);
    }

    /// <summary>
    /// 0x9C40 is −25,536 as a signed 16-bit count; the second row promises 2 bytes where 1 is left.
    /// Unlike a refused write, this failure leaves the position after the count.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x9C, 0x40, 0x61 })]
    [InlineData(new byte[] { 0x00, 0x02, 0x61 })]
    public void String_count_that_is_negative_or_runs_past_the_end_fails_after_the_count(byte[] bytes)
    {
        int offset = 0;
        Assert.ThrowsAny<ArgumentException>(() => XBuffer.ReadString(bytes, ref offset));
        Assert.Equal(2, offset);
    }

    /// <summary>
    /// The rows are one byte short from the start, one byte short from position 1, a negative
    /// start, and a start where adding 4 would overflow int.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 4)]
    [InlineData(-1, 4)]
    [InlineData(int.MaxValue, 4)]
    public void Fixed_width_read_outside_the_array_fails_without_moving(int start, int length)
    {
        var buffer = new byte[length];
        int offset = start;
        Assert.Throws<ArgumentOutOfRangeException>(() => XBuffer.ReadInt(buffer, ref offset));
        Assert.Equal(start, offset);
    }

    [Fact]
    public void Write_at_a_negative_position_is_refused()
    {
        int offset = -1;
        Assert.Throws<ArgumentOutOfRangeException>(() => XBuffer.WriteInt(1, new byte[8], ref offset));
        Assert.Equal(-1, offset);
    }

    /// <summary>
    /// Position + 4 would wrap to int.MinValue + 2, a negative number that passes a plain "not
    /// beyond 8" comparison.
    /// </summary>
    [Fact]
    public void Write_near_the_top_of_the_int_range_does_not_wrap_past_the_length_test()
    {
        int offset = int.MaxValue - 1;
        Assert.Throws<XBufferOutOfIndexException>(() => XBuffer.WriteInt(1, new byte[8], ref offset));
    }

    [Fact]
    public void Out_of_index_message_names_its_type()
    {
        Assert.Contains(nameof(XBufferOutOfIndexException), new XBufferOutOfIndexException().Message);
    }

    [Fact]
    public void BigEndian_and_BytesUtils_swap_and_store_little_endian()
    {
        // 258 is 0x0102 and swaps to 0x0201, which is 513. A big-endian machine has nothing to
        // swap, hence the condition; the round trip below holds on either kind.
        if (BitConverter.IsLittleEndian)
            Assert.Equal((short)513, BigEndian.ToBigEndian((short)258));
        Assert.Equal(0x0102030405060708L, BigEndian.FromBigEndian(BigEndian.ToBigEndian(0x0102030405060708L)));

        var bytes = new byte[] { 9, 9, 9, 9, 9 };
        // The bytes go into the caller's array from index 0, and that same array is returned; the
        // fifth byte is not touched.
        Assert.Same(bytes, BytesUtils.IntToBytes(bytes, 258));
        Assert.Equal(new byte[] { 2, 1, 0, 0, 9 }, bytes);
        Assert.Equal(258, BytesUtils.BytesToInt(bytes, 0));

        // With room for three of the four bytes, the call must throw before it stores the first
        // one.
        var tooShort = new byte[] { 7, 7, 7 };
        Assert.Throws<IndexOutOfRangeException>(() => BytesUtils.IntToBytes(tooShort, 258));
        Assert.Equal(new byte[] { 7, 7, 7 }, tooShort);
    }
}

/*
 * Turns a node tree into bytes that BinaryJsonReader can read back. The public Write refuses an
 * absent root, then the recursive Write walks the tree, putting a tag and a count before the items
 * of a container and handing leaves to WriteLeaf. WriteLeaf lets ChooseTag pick the encoding from
 * the text alone, so the leaf's kind is not stored and the reader derives it from the tag. The
 * whole output gathers in one growing buffer and is copied out at the end, so a failure midway
 * returns no partial tree.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Client.Content.Json;

/// <summary>
/// Writes the binary tree. A leaf takes the first of integer, float, double and bool whose reading of its
/// text formats back to exactly that text, else it is stored as text; so the text survives the trip.
/// </summary>
internal static class BinaryJsonWriter
{
    public static byte[] Write(JsonNode node)
    {
        if (node.IsAbsent)
        {
            throw new ArgumentException("an absent node cannot be written", nameof(node));
        }

        var buffer = new ArrayBufferWriter<byte>(256);
        Write(buffer, node, 0);
        return buffer.WrittenSpan.ToArray();
    }

    internal static BinaryJsonTag ChooseTag(string text, out long bits)
    {
        var inv = CultureInfo.InvariantCulture;
        // Parsing alone is too lenient, since it also takes forms such as a leading plus sign or
        // outer spaces. Comparing the formatted number with the text keeps such spellings from
        // being silently rewritten.
        if (int.TryParse(text, NumberStyles.Integer, inv, out int i) && JsonValue.Format(i) == text)
        {
            bits = i;
            return BinaryJsonTag.Integer;
        }

        // Tried before double because it takes four bytes instead of eight; text that needs the
        // extra precision fails the comparison and moves on.
        if (float.TryParse(text, NumberStyles.Float, inv, out float f) && JsonValue.Format(f) == text)
        {
            bits = BitConverter.SingleToInt32Bits(f);
            return BinaryJsonTag.Float;
        }

        if (double.TryParse(text, NumberStyles.Float, inv, out double d) && JsonValue.Format(d) == text)
        {
            bits = BitConverter.DoubleToInt64Bits(d);
            return BinaryJsonTag.Double;
        }

        if (bool.TryParse(text, out bool b) && JsonValue.Format(b) == text)
        {
            bits = b ? 1 : 0;
            return BinaryJsonTag.Bool;
        }

        bits = 0;
        return BinaryJsonTag.Text;
    }

    private static void Write(ArrayBufferWriter<byte> output, JsonNode node, int depth)
    {
        switch (node.Kind)
        {
            case JsonNodeKind.Object:
                Nest(depth);
                WriteByte(output, (byte)BinaryJsonTag.Object);
                // The reader loops exactly this many times, so the count must match the items
                // written after it.
                WriteInt32(output, node.Count);
                foreach (var (key, value) in ((JsonObject)node).Members)
                {
                    WriteString(output, key);
                    Write(output, value, depth + 1);
                }

                break;
            case JsonNodeKind.Array:
                Nest(depth);
                WriteByte(output, (byte)BinaryJsonTag.Array);
                WriteInt32(output, node.Count);
                foreach (var element in node.Children)
                {
                    Write(output, element, depth + 1);
                }

                break;
            default:
                WriteLeaf(output, node.Value);
                break;
        }
    }

    private static void WriteLeaf(ArrayBufferWriter<byte> output, string text)
    {
        var tag = ChooseTag(text, out long bits);
        WriteByte(output, (byte)tag);
        switch (tag)
        {
            case BinaryJsonTag.Integer:
            case BinaryJsonTag.Float:
                // An int or float pattern was widened to long in ChooseTag, and the cast gives
                // back the same 32 bits. For 1.0f that is 0x3F800000, stored as 00 00 80 3F.
                WriteInt32(output, (int)bits);
                break;
            case BinaryJsonTag.Double:
                BinaryPrimitives.WriteInt64LittleEndian(output.GetSpan(8), bits);
                output.Advance(8);
                break;
            case BinaryJsonTag.Bool:
                WriteByte(output, (byte)bits);
                break;
            default:
                WriteString(output, text);
                break;
        }
    }

    private static void Nest(int depth)
    {
        // The root has depth 0, so containers at depths 0 to 127 pass, the same 128 levels the
        // reader accepts. A tree that contains itself stops here instead of overflowing the stack.
        if (depth >= JsonNode.MaxDepth)
        {
            throw new InvalidOperationException($"JSON tree nested deeper than {JsonNode.MaxDepth} levels, or it contains itself");
        }
    }

    private static void WriteString(ArrayBufferWriter<byte> output, string text)
    {
        // The prefix counts UTF-8 bytes, not characters. A length of 300 goes out as AC 02: the
        // low seven bits with the high bit set, then 300 >> 7 = 2. Empty text is a single zero
        // byte.
        int length = Encoding.UTF8.GetByteCount(text);
        uint rest = (uint)length;
        while (rest >= 0x80)
        {
            WriteByte(output, (byte)(rest | 0x80));
            rest >>= 7;
        }

        WriteByte(output, (byte)rest);
        Encoding.UTF8.GetBytes(text, output.GetSpan(length));
        output.Advance(length);
    }

    private static void WriteInt32(ArrayBufferWriter<byte> output, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(output.GetSpan(4), value);
        output.Advance(4);
    }

    private static void WriteByte(ArrayBufferWriter<byte> output, byte value)
    {
        output.GetSpan(1)[0] = value;
        output.Advance(1);
    }
}

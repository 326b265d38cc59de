/*
 * Turns a binary tree into JSON nodes in one forward pass over a span. Read starts ReadNode at the
 * root, which takes a tag byte and either builds a leaf or goes through ReadArray or ReadObject,
 * and these call ReadNode again for their items. The methods share the position in at, which Take
 * and the tag read move forward, so bytes must be consumed in exactly the order BinaryJsonWriter
 * puts them out. Bad input ends in a JsonFormatException carrying a byte position, and bytes left
 * over after the root are refused too.
 */
using System.Buffers.Binary;
using System.Text;

namespace Client.Content.Json;

/// <summary>
/// Reads the binary tree. Counts and lengths come from the file, so each is checked against the bytes
/// left before anything is allocated for it, and nesting is limited so a hostile file cannot exhaust the stack.
/// </summary>
internal ref struct BinaryJsonReader
{
    // Smallest encodings: a node is a tag plus at least one byte; a member adds at least a one-byte key length.
    private const int MinNodeSize = 2;
    private const int MinMemberSize = 3;

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly ReadOnlySpan<byte> data;
    private int at;

    private BinaryJsonReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        at = 0;
    }

    private readonly int Left => data.Length - at;

    public static JsonNode Read(ReadOnlySpan<byte> data)
    {
        var reader = new BinaryJsonReader(data);
        var root = reader.ReadNode(0);
        if (reader.Left != 0)
        {
            throw reader.Fail($"{reader.Left} bytes after the root node");
        }

        return root;
    }

    private JsonNode ReadNode(int depth)
    {
        if (Left < 1)
        {
            throw Fail("data ends where a node should start");
        }

        byte tag = data[at++];
        switch ((BinaryJsonTag)tag)
        {
            case BinaryJsonTag.Array:
                return ReadArray(depth + 1);
            case BinaryJsonTag.Object:
                return ReadObject(depth + 1);
            case BinaryJsonTag.Text:
                return new JsonValue(ReadString(), JsonNodeKind.Text);
            case BinaryJsonTag.Integer:
                // The writer picks a numeric tag when formatting the parsed number gives back the
                // leaf's text, so formatting the stored number here restores that text.
                return new JsonValue(JsonValue.Format(BinaryPrimitives.ReadInt32LittleEndian(Take(4))), JsonNodeKind.Number);
            case BinaryJsonTag.Double:
                return new JsonValue(JsonValue.Format(BinaryPrimitives.ReadDoubleLittleEndian(Take(8))), JsonNodeKind.Number);
            case BinaryJsonTag.Bool:
                return new JsonValue(JsonValue.Format(Take(1)[0] != 0), JsonNodeKind.Bool);
            case BinaryJsonTag.Float:
                return new JsonValue(JsonValue.Format(BinaryPrimitives.ReadSingleLittleEndian(Take(4))), JsonNodeKind.Number);
            default:
                // The tag byte is already consumed, so at - 1 points at the tag itself.
                throw new JsonFormatException("Error deserializing JSON. Unknown tag: " + tag, at - 1);
        }
    }

    private JsonArray ReadArray(int depth)
    {
        int count = ReadCount(depth, MinNodeSize);
        var array = new JsonArray(count);
        for (int i = 0; i < count; i++)
        {
            array.Add(ReadNode(depth));
        }

        return array;
    }

    private JsonObject ReadObject(int depth)
    {
        int count = ReadCount(depth, MinMemberSize);
        var result = new JsonObject(count);
        for (int i = 0; i < count; i++)
        {
            string key = ReadString();
            // The key must be read before the node, as they are stored in that order. A repeated
            // key replaces the earlier node, so the object can end up with fewer members than
            // count.
            result[key] = ReadNode(depth);
        }

        return result;
    }

    private int ReadCount(int depth, int minItemSize)
    {
        if (depth > JsonNode.MaxDepth)
        {
            throw Fail($"nested deeper than {JsonNode.MaxDepth} levels");
        }

        int count = BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        // Dividing the bytes left avoids the overflow that multiplying count could cause. With 10
        // bytes left an object may claim at most 10 / 3 = 3 members.
        if (count < 0 || count > Left / minItemSize)
        {
            throw Fail($"count {count} does not fit the {Left} bytes left");
        }

        return count;
    }

    private string ReadString()
    {
        // The length comes in groups of seven bits, lowest first, with the high bit set while more
        // follow: AC 02 gives 0x2C + (2 << 7) = 44 + 256 = 300.
        uint length = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (shift > 28)
            {
                throw Fail("string length too long");
            }

            byte b = Take(1)[0];
            // The fifth byte lands at bit 28, where a uint has room for four more bits; a larger
            // value, or another continuation bit, would overflow.
            if (shift == 28 && b > 0x0F)
            {
                throw Fail("string length too long");
            }

            length |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                break;
            }
        }

        if (length > (uint)Left)
        {
            throw Fail($"string of {length} bytes with {Left} bytes left");
        }

        try
        {
            return StrictUtf8.GetString(Take((int)length));
        }
        catch (DecoderFallbackException)
        {
            throw Fail("string is not UTF-8");
        }
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        // Checked before at moves, so a failure reports where the missing item starts.
        if (Left < count)
        {
            throw Fail("data ends inside a node");
        }

        var slice = data.Slice(at, count);
        at += count;
        return slice;
    }

    private readonly JsonFormatException Fail(string reason) => new($"Error deserializing JSON. {reason} (at byte {at})", at);
}

/*
 * Parses JSON text into nodes. The public Parse encodes the string as UTF-8, and the private one
 * runs a Utf8JsonReader over it while ReadNode builds the tree recursively. Errors of the reader
 * and of the code's own checks meet in Fail, which turns a byte offset into a character position
 * and makes a JsonFormatException. The reader starts after any byte-order mark, so its offsets
 * need skipped added before they go to Fail.
 */
using System.Text;
using System.Text.Json;

namespace Client.Content.Json;

/// <summary>
/// Strict JSON text through the runtime's reader, built into our own nodes. Numbers keep the exact text
/// they were written with; a leading byte-order mark is skipped.
/// </summary>
internal static class JsonTextParser
{
    /// <summary>
    /// Throws on invalid input instead of substituting a replacement character, which would quietly
    /// change the text.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    public static JsonNode Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        byte[] bytes;
        try
        {
            bytes = StrictUtf8.GetBytes(text);
        }
        catch (EncoderFallbackException e)
        {
            throw new JsonFormatException($"Invalid JSON at character {e.Index}: unpaired surrogate", e.Index);
        }

        return Parse(bytes);
    }

    private static JsonNode Parse(ReadOnlySpan<byte> utf8)
    {
        // The mark takes three bytes in UTF-8, so skipped is 3 or 0.
        var body = utf8.StartsWith("\uFEFF"u8) ? utf8[3..] : utf8;
        int skipped = utf8.Length - body.Length;
        // One level more than we accept, so too deep a tree reaches our own check with its position.
        var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = JsonNode.MaxDepth + 1 });
        try
        {
            if (!reader.Read())
            {
                throw Fail(utf8, body.Length + skipped, "unexpected end of text");
            }

            var root = ReadNode(ref reader, utf8, skipped);
            // Reading once more makes the reader look at what follows the root; without it
            // trailing text would go unnoticed.
            if (reader.Read())
            {
                throw Fail(utf8, (int)reader.TokenStartIndex + skipped, "unexpected text after the value");
            }

            return root;
        }
        catch (JsonException e)
        {
            throw Fail(utf8, Offset(body, e) + skipped, Reason(e));
        }
        catch (InvalidOperationException e)
        {
            // The reader refuses to turn bad UTF-8 or an unpaired surrogate escape into a string.
            throw Fail(utf8, (int)reader.TokenStartIndex + skipped, e.Message);
        }
    }

    /// <summary>
    /// On entry the reader stands on the first token of a value, and on return it stands on the
    /// last token of that value. The loops depend on this, as their next Read must reach the
    /// following key, element or closing bracket.
    /// </summary>
    private static JsonNode ReadNode(ref Utf8JsonReader reader, ReadOnlySpan<byte> all, int skipped)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                CheckDepth(ref reader, all, skipped);
                var obj = new JsonObject();
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    string key = reader.GetString()!;
                    reader.Read();
                    // A repeated key keeps its first place in the object but takes the last value.
                    obj[key] = ReadNode(ref reader, all, skipped);
                }

                return obj;
            case JsonTokenType.StartArray:
                CheckDepth(ref reader, all, skipped);
                var array = new JsonArray();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    array.Add(ReadNode(ref reader, all, skipped));
                }

                return array;
            case JsonTokenType.String:
                return new JsonValue(reader.GetString()!, JsonNodeKind.Text);
            case JsonTokenType.Number:
                // Copies the raw token instead of parsing it, so 1.50 keeps its final zero. JSON
                // numbers consist of ASCII characters, so no other decoding is needed.
                return new JsonValue(Encoding.ASCII.GetString(reader.ValueSpan), JsonNodeKind.Number);
            case JsonTokenType.True:
                return new JsonValue("true", JsonNodeKind.Bool);
            case JsonTokenType.False:
                return new JsonValue("false", JsonNodeKind.Bool);
            case JsonTokenType.Null:
                return JsonValue.Null();
            default:
                throw Fail(all, (int)reader.TokenStartIndex + skipped, $"unexpected {reader.TokenType}");
        }
    }

    private static void CheckDepth(ref Utf8JsonReader reader, ReadOnlySpan<byte> all, int skipped)
    {
        // CurrentDepth is 0 on the opening token of the root, so 128 nested levels pass and the
        // 129th fails.
        if (reader.CurrentDepth >= JsonNode.MaxDepth)
        {
            throw Fail(all, (int)reader.TokenStartIndex + skipped, $"nested deeper than {JsonNode.MaxDepth} levels");
        }
    }

    /// <summary>The reader reports a line and a byte within it; turn that back into a byte offset.</summary>
    private static int Offset(ReadOnlySpan<byte> body, JsonException e)
    {
        long line = e.LineNumber ?? 0;
        int at = 0;
        while (line > 0 && at < body.Length)
        {
            int next = body[at..].IndexOf((byte)'\n');
            if (next < 0)
            {
                break;
            }

            at += next + 1;
            line--;
        }

        return (int)Math.Min(body.Length, at + (e.BytePositionInLine ?? 0));
    }

    private static string Reason(JsonException e)
    {
        string message = e.Message;
        // Cuts off the reader's own line and byte, since Fail states the position in characters.
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut >= 0 ? message[..cut] : message).TrimEnd(' ', '.');
    }

    /// <summary>Positions are in characters of the text, as a reader of the text counts them.</summary>
    private static JsonFormatException Fail(ReadOnlySpan<byte> all, int byteOffset, string reason)
    {
        byteOffset = Math.Clamp(byteOffset, 0, all.Length);
        int at;
        try
        {
            // Decodes the bytes before the offset to count UTF-16 characters: after one two-byte
            // letter, byte 5 is character 4. If those bytes are invalid or end inside a character,
            // the byte offset stands in.
            at = StrictUtf8.GetCharCount(all[..byteOffset]);
        }
        catch (DecoderFallbackException)
        {
            at = byteOffset;
        }

        return new JsonFormatException($"Invalid JSON at character {at}: {reason}", at);
    }
}

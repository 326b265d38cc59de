/*
 * Turns a node tree into compact JSON text. The public Write sets up a buffer and a
 * Utf8JsonWriter, and the private one walks the tree recursively, with Nest limiting the depth.
 * Number leaves are copied unchanged when IsJsonNumber accepts their text, which keeps the output
 * valid JSON without reformatting numbers.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Client.Content.Json;

/// <summary>Compact JSON text through the runtime's writer. A number or bool leaf whose text is no JSON literal is written as a string.</summary>
internal static class JsonTextWriter
{
    /// <summary>
    /// With validation skipped the runtime's writer does not check the structure, so the private
    /// Write must itself pair each start with its end and put a name before each member value.
    /// </summary>
    private static readonly JsonWriterOptions Options = new()
    {
        Encoder = JsonTextEncoder.Instance,
        // Our own check below gives the clearer message for a tree that contains itself.
        MaxDepth = JsonNode.MaxDepth + 1,
        SkipValidation = true,
    };

    public static string Write(JsonNode node)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The writer has to be disposed before the buffer is read, because disposing flushes what
        // it still holds.
        using (var writer = new Utf8JsonWriter(buffer, Options))
        {
            Write(writer, node, 0);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void Write(Utf8JsonWriter writer, JsonNode node, int depth)
    {
        switch (node.Kind)
        {
            case JsonNodeKind.Object:
                Nest(depth);
                writer.WriteStartObject();
                foreach (var (key, value) in ((JsonObject)node).Members)
                {
                    writer.WritePropertyName(key);
                    Write(writer, value, depth + 1);
                }

                writer.WriteEndObject();
                break;
            case JsonNodeKind.Array:
                Nest(depth);
                writer.WriteStartArray();
                for (int i = 0; i < node.Count; i++)
                {
                    Write(writer, node[i], depth + 1);
                }

                writer.WriteEndArray();
                break;
            // When the guard fails the leaf falls to the default case, so a Number leaf with the
            // text NaN comes out as a quoted string.
            case JsonNodeKind.Number when IsJsonNumber(node.Value):
                writer.WriteRawValue(node.Value, skipInputValidation: true);
                break;
            case JsonNodeKind.Bool when node.Value is "true" or "false":
                writer.WriteBooleanValue(node.Value == "true");
                break;
            case JsonNodeKind.Null:
            // Arrays and objects do not store absent nodes, so one gets here as the root passed to
            // Write.
            case JsonNodeKind.Absent:
                writer.WriteNullValue();
                break;
            default:
                writer.WriteStringValue(node.Value);
                break;
        }
    }

    private static void Nest(int depth)
    {
        // The root is at depth 0, so 128 levels of containers pass, matching the parser's limit.
        if (depth >= JsonNode.MaxDepth)
        {
            throw new InvalidOperationException($"JSON tree nested deeper than {JsonNode.MaxDepth} levels, or it contains itself");
        }
    }

    /// <summary>
    /// Follows the JSON number grammar by moving at across an optional minus, the integer part, an
    /// optional fraction and an optional exponent. Empty text or a lone minus fails at the integer
    /// part.
    /// </summary>
    private static bool IsJsonNumber(string text)
    {
        int at = 0;
        if (at < text.Length && text[at] == '-')
        {
            at++;
        }

        // A leading zero must stand alone. In 007 at stops at 1, no fraction or exponent follows,
        // and the final length check rejects the text.
        if (at < text.Length && text[at] == '0')
        {
            at++;
        }
        else if (!Digits(text, ref at))
        {
            return false;
        }

        if (at < text.Length && text[at] == '.')
        {
            at++;
            if (!Digits(text, ref at))
            {
                return false;
            }
        }

        if (at < text.Length && text[at] is 'e' or 'E')
        {
            at++;
            if (at < text.Length && text[at] is '+' or '-')
            {
                at++;
            }

            if (!Digits(text, ref at))
            {
                return false;
            }
        }

        return at == text.Length;
    }

    /// <summary>
    /// Moves at past a run of digits and returns false when there are none, which is how 1. and 1e+
    /// are refused.
    /// </summary>
    private static bool Digits(string text, ref int at)
    {
        int start = at;
        while (at < text.Length && char.IsAsciiDigit(text[at]))
        {
            at++;
        }

        return at > start;
    }
}

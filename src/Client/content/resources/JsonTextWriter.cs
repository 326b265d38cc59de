/*
 * Turns a JsonNode tree into JSON text with no added white space. The public Write starts the
 * recursive one at depth 0, and the nested calls append to one shared StringBuilder. Objects and
 * arrays pass through Nest before they recurse into their children. For a number leaf,
 * IsJsonNumber decides whether its text goes out bare or through WriteString.
 */
using System.Text;

namespace Client.Content.Resources;

/// <summary>Compact JSON text. A number or bool leaf whose text is no JSON literal is written as a string.</summary>
internal static class JsonTextWriter
{
    public static string Write(JsonNode node)
    {
        var builder = new StringBuilder();
        Write(builder, node, 0);
        return builder.ToString();
    }

    private static void Write(StringBuilder builder, JsonNode node, int depth)
    {
        switch (node.Kind)
        {
            case JsonNodeKind.Object:
                Nest(depth);
                builder.Append('{');
                bool first = true;
                foreach (var (key, value) in ((JsonObject)node).Members)
                {
                    if (!first)
                    {
                        builder.Append(',');
                    }

                    first = false;
                    WriteString(builder, key);
                    builder.Append(':');
                    Write(builder, value, depth + 1);
                }

                builder.Append('}');
                break;
            case JsonNodeKind.Array:
                Nest(depth);
                builder.Append('[');
                for (int i = 0; i < node.Count; i++)
                {
                    if (i > 0)
                    {
                        builder.Append(',');
                    }

                    Write(builder, node[i], depth + 1);
                }

                builder.Append(']');
                break;
            // A failed when clause falls to the default case: a Number leaf with the text 01 or
            // NaN goes out in quotes, since bare it would make the output invalid.
            case JsonNodeKind.Number when IsJsonNumber(node.Value):
            case JsonNodeKind.Bool when node.Value is "true" or "false":
                builder.Append(node.Value);
                break;
            case JsonNodeKind.Null:
            // An absent node still writes null, so a key or comma before it is followed by a
            // value.
            case JsonNodeKind.Absent:
                builder.Append("null");
                break;
            default:
                WriteString(builder, node.Value);
                break;
        }
    }

    private static void Nest(int depth)
    {
        // Depth starts at 0 here, so MaxDepth nested containers are allowed, the same limit as in
        // the parser, where the outermost counts as 1. A tree that contains itself also stops here
        // instead of overflowing the stack.
        if (depth >= JsonNode.MaxDepth)
        {
            throw new InvalidOperationException($"JSON tree nested deeper than {JsonNode.MaxDepth} levels, or it contains itself");
        }
    }

    private static void WriteString(StringBuilder builder, string text)
    {
        builder.Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '"': builder.Append("\\\""); break;
                case '\\': builder.Append("\\\\"); break;
                case '\n': builder.Append("\\n"); break;
                case '\r': builder.Append("\\r"); break;
                case '\t': builder.Append("\\t"); break;
                case '\b': builder.Append("\\b"); break;
                case '\f': builder.Append("\\f"); break;
                default:
                    if (c < ' ')
                    {
                        builder.Append("\\u").Append(((int)c).ToString("x4"));
                    }
                    else
                    {
                        builder.Append(c);
                    }

                    break;
            }
        }

        builder.Append('"');
    }

    /// <summary>
    /// Follows the same grammar as JsonTextParser.ReadNumber, so a number that passes can be read
    /// back; change the two together.
    /// </summary>
    private static bool IsJsonNumber(string text)
    {
        int at = 0;
        if (at < text.Length && text[at] == '-')
        {
            at++;
        }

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

        // The whole text must be used up: for 01 the scan stops at 1 of 2 characters, so it is
        // refused.
        return at == text.Length;
    }

    private static bool Digits(string text, ref int at)
    {
        int start = at;
        while (at < text.Length && char.IsAsciiDigit(text[at]))
        {
            at++;
        }

        // False when no digit was found, which is how the texts -, 1. and 1e are refused.
        return at > start;
    }
}

/*
 * Turns JSON text into a tree of JsonNode objects by recursive descent. Parse makes one parser per
 * text, and the read methods share its cursor, leaving it just past what they consumed. ReadNode
 * picks the method from the first character, and ReadObject and ReadArray call back into it for
 * their contents. Malformed text ends the whole parse with a JsonFormatException that carries the
 * cursor position, so no partial tree is returned.
 */
using System.Globalization;
using System.Text;

namespace Client.Content.Resources;

/// <summary>Strict JSON text reader. Numbers keep the exact text they were written with.</summary>
internal sealed class JsonTextParser
{
    private readonly string text;
    private int at;

    private JsonTextParser(string text)
    {
        this.text = text;
    }

    public static JsonNode Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parser = new JsonTextParser(text);
        // A leading byte order mark is not JSON white space, so without this step ReadNode would
        // reject it.
        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            parser.at = 1;
        }

        parser.SkipWhite();
        var root = parser.ReadNode(0);
        parser.SkipWhite();
        // One root value is allowed. This also catches leading zeros: for 01, ReadNumber stops
        // after the 0 and the 1 is left over.
        if (parser.at < text.Length)
        {
            throw parser.Fail("unexpected text after the value");
        }

        return root;
    }

    /// <summary>
    /// Depth is the number of containers already open around this node: 0 for the root, so the
    /// outermost object or array is checked as level 1.
    /// </summary>
    private JsonNode ReadNode(int depth)
    {
        if (at >= text.Length)
        {
            throw Fail("unexpected end of text");
        }

        char c = text[at];
        switch (c)
        {
            case '{':
                return ReadObject(depth + 1);
            case '[':
                return ReadArray(depth + 1);
            case '"':
                return new JsonValue(ReadString(), JsonNodeKind.Text);
            case 't':
                ReadWord("true");
                return new JsonValue("true", JsonNodeKind.Bool);
            case 'f':
                ReadWord("false");
                return new JsonValue("false", JsonNodeKind.Bool);
            case 'n':
                ReadWord("null");
                return JsonValue.Null();
            default:
                if (c == '-' || (c >= '0' && c <= '9'))
                {
                    return new JsonValue(ReadNumber(), JsonNodeKind.Number);
                }

                throw Fail($"unexpected character '{c}'");
        }
    }

    private JsonObject ReadObject(int depth)
    {
        CheckDepth(depth);
        at++;
        var result = new JsonObject();
        SkipWhite();
        if (Peek() == '}')
        {
            at++;
            return result;
        }

        while (true)
        {
            SkipWhite();
            // Also reached after a comma, so a trailing comma as in {"a":1,} fails here on the
            // closing brace.
            if (Peek() != '"')
            {
                throw Fail("expected a key in quotes");
            }

            string key = ReadString();
            SkipWhite();
            Expect(':');
            SkipWhite();
            result[key] = ReadNode(depth);
            SkipWhite();
            if (Peek() == ',')
            {
                at++;
                continue;
            }

            Expect('}');
            return result;
        }
    }

    private JsonArray ReadArray(int depth)
    {
        CheckDepth(depth);
        at++;
        var result = new JsonArray();
        SkipWhite();
        if (Peek() == ']')
        {
            at++;
            return result;
        }

        while (true)
        {
            SkipWhite();
            // A value must follow each comma, so [1,] fails inside ReadNode on the bracket.
            result.Add(ReadNode(depth));
            SkipWhite();
            if (Peek() == ',')
            {
                at++;
                continue;
            }

            Expect(']');
            return result;
        }
    }

    /// <summary>
    /// Expects the cursor on the opening quote, which it skips without a check, and returns the
    /// unescaped text with the cursor past the closing quote.
    /// </summary>
    private string ReadString()
    {
        at++;
        var builder = new StringBuilder();
        while (true)
        {
            if (at >= text.Length)
            {
                throw Fail("text ends inside a string");
            }

            char c = text[at++];
            if (c == '"')
            {
                return builder.ToString();
            }

            if (c < ' ')
            {
                throw Fail("control character inside a string");
            }

            if (c != '\\')
            {
                builder.Append(c);
                continue;
            }

            if (at >= text.Length)
            {
                throw Fail("text ends inside an escape");
            }

            char e = text[at++];
            builder.Append(e switch
            {
                '"' => '"',
                '\\' => '\\',
                '/' => '/',
                'b' => '\b',
                'f' => '\f',
                'n' => '\n',
                'r' => '\r',
                't' => '\t',
                'u' => ReadHex4(),
                _ => throw Fail($"unknown escape '\\{e}'"),
            });
        }
    }

    private char ReadHex4()
    {
        if (at + 4 > text.Length || !ushort.TryParse(text.AsSpan(at, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort code))
        {
            throw Fail("bad \\u escape");
        }

        at += 4;
        return (char)code;
    }

    /// <summary>
    /// Checks the grammar but converts nothing: -1.50e+3 comes back as that same text, so no
    /// precision is lost.
    /// </summary>
    private string ReadNumber()
    {
        int start = at;
        if (Peek() == '-')
        {
            at++;
        }

        if (Peek() == '0')
        {
            at++;
        }
        else if (!ReadDigits())
        {
            throw Fail("bad number");
        }

        if (Peek() == '.')
        {
            at++;
            if (!ReadDigits())
            {
                throw Fail("bad number: no digits after the point");
            }
        }

        if (Peek() is 'e' or 'E')
        {
            at++;
            if (Peek() is '+' or '-')
            {
                at++;
            }

            if (!ReadDigits())
            {
                throw Fail("bad number: no digits in the exponent");
            }
        }

        return text[start..at];
    }

    private bool ReadDigits()
    {
        int start = at;
        while (at < text.Length && text[at] >= '0' && text[at] <= '9')
        {
            at++;
        }

        return at > start;
    }

    private void ReadWord(string word)
    {
        // CompareOrdinal stops at the end of the text, so a cut-off word such as tru compares
        // unequal instead of reading out of range.
        if (string.CompareOrdinal(text, at, word, 0, word.Length) != 0)
        {
            throw Fail($"unexpected character '{text[at]}'");
        }

        at += word.Length;
    }

    /// <summary>
    /// Bounds the recursion; deep enough nesting would otherwise overflow the stack, which .NET
    /// code cannot catch.
    /// </summary>
    private void CheckDepth(int depth)
    {
        if (depth > JsonNode.MaxDepth)
        {
            throw Fail($"nested deeper than {JsonNode.MaxDepth} levels");
        }
    }

    private void Expect(char c)
    {
        if (Peek() != c)
        {
            throw at >= text.Length ? Fail("unexpected end of text") : Fail($"expected '{c}'");
        }

        at++;
    }

    /// <summary>
    /// The NUL returned at the end of the text matches none of the characters callers look for, so
    /// they need no length check of their own.
    /// </summary>
    private char Peek() => at < text.Length ? text[at] : '\0';

    private void SkipWhite()
    {
        while (at < text.Length && text[at] is ' ' or '\t' or '\r' or '\n')
        {
            at++;
        }
    }

    /// <summary>
    /// Builds the exception without throwing it; callers write the throw, so the compiler sees that
    /// the path ends there.
    /// </summary>
    private JsonFormatException Fail(string reason) => new($"Invalid JSON at character {at}: {reason}", at);
}

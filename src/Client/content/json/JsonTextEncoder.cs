/*
 * Tells the runtime's JSON writer which characters to escape and how. WillEncode holds the rule,
 * and both the search for the first character to escape and the encoding of a single scalar rely
 * on it.
 */
using System.Text;
using System.Text.Encodings.Web;

namespace Client.Content.Json;

/// <summary>
/// Escapes only what JSON requires (quote, backslash, control characters) and writes all other text as
/// it is, so non-ASCII text stays readable in the files we write.
/// </summary>
internal sealed unsafe class JsonTextEncoder : JavaScriptEncoder
{
    public static readonly JsonTextEncoder Instance = new();

    private JsonTextEncoder()
    {
    }

    public override int MaxOutputCharactersPerInputCharacter => 6;

    public override bool WillEncode(int unicodeScalar) => unicodeScalar is < 0x20 or '"' or '\\';

    public override int FindFirstCharacterToEncode(char* text, int textLength)
    {
        for (int i = 0; i < textLength; i++)
        {
            // Checking single UTF-16 units is enough, since the escaped characters all lie below
            // the surrogate range.
            if (WillEncode(text[i]))
            {
                return i;
            }
        }

        return -1;
    }

    public override bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        Span<char> output = new(buffer, bufferLength);
        if (!WillEncode(unicodeScalar))
        {
            return new Rune(unicodeScalar).TryEncodeToUtf16(output, out numberOfCharactersWritten);
        }

        string escape = unicodeScalar switch
        {
            '"' => "\\\"",
            '\\' => "\\\\",
            '\n' => "\\n",
            '\r' => "\\r",
            '\t' => "\\t",
            '\b' => "\\b",
            '\f' => "\\f",
            _ => "\\u" + unicodeScalar.ToString("x4"),
        };
        numberOfCharactersWritten = 0;
        if (!escape.TryCopyTo(output))
        {
            return false;
        }

        numberOfCharactersWritten = escape.Length;
        return true;
    }
}

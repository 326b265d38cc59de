using System.Text;

namespace Client.Content.Update;

/// <summary>
/// Fills the placeholders of server URL templates. Only the literal tokens "{0}" to "{9}" that have a value
/// are replaced, in one pass, so a stray brace in a server value never throws and a value that itself holds
/// "{1}" is not filled again. Text from outside the package goes through <see cref="Escape"/> first.
/// </summary>
public static class UrlTemplate
{
    public static string Fill(string? template, params string?[] values)
    {
        if (string.IsNullOrEmpty(template))
            return string.Empty;
        var result = new StringBuilder(template.Length + 16);
        int i = 0;
        while (i < template.Length)
        {
            if (template[i] == '{' && i + 2 < template.Length && template[i + 2] == '}' && char.IsAsciiDigit(template[i + 1]))
            {
                int index = template[i + 1] - '0';
                if (index < values.Length)
                {
                    result.Append(values[index]);
                    i += 3;
                    continue;
                }
            }
            result.Append(template[i]);
            i++;
        }
        return result.ToString();
    }

    /// <summary>Text from outside (a device id, a user name) made safe for any part of a URL.</summary>
    public static string Escape(string? text) => Uri.EscapeDataString(text ?? string.Empty);
}

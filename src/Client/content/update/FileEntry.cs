using Client.Content.Json;
using Client.Content.Resources;

namespace Client.Content.Update;

/// <summary>One file of a mandatory, background or language list.</summary>
/// <param name="folder">The language folder, or null for a file of no language.</param>
/// <param name="resName">The file name as listed, with its suffix.</param>
/// <param name="md5">32 upper-case hexadecimal digits, or null (background files carry none).</param>
public sealed record FileEntry(string? folder, string resName, int version, int priority, int size, string? md5)
{
    /// <summary>folder + "/" + resName, or resName alone.</summary>
    public string key => string.IsNullOrEmpty(folder) ? resName : folder + "/" + resName;

    /// <summary>
    /// Splits a listed "res" into language and name: a "/" at index 1 or later marks a language folder.
    /// </summary>
    public static void Split(string res, out string? folder, out string name)
    {
        int slash = res.IndexOf('/');
        if (slash >= 1)
        {
            folder = res[..slash];
            name = res[(slash + 1)..];
            return;
        }

        folder = null;
        name = res;
    }

    /// <summary>The listed files in the language folder <paramref name="language"/>, each with its name.</summary>
    internal static IEnumerable<(JsonNode Element, string Name)> InLanguage(JsonArray files, string language)
    {
        foreach (var element in files.Children)
        {
            Split(element["res"].Value, out string? folder, out string name);
            if (folder != null && folder == language)
            {
                yield return (element, name);
            }
        }
    }
}

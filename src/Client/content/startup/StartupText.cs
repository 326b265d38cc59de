using System.Globalization;
using Client.Content.Update;

namespace Client.Content.Startup;

/// <summary>Fills "{0}", "{1}" in a start-up text; a text from the package with a stray brace still shows.</summary>
internal static class StartupText
{
    public static string Format(string? template, params object[] values) =>
        UrlTemplate.Fill(template, values.Select(text).ToArray());

    private static string? text(object value) => value switch
    {
        float f => f.ToString("0.##", CultureInfo.InvariantCulture),
        double d => d.ToString("0.##", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };
}

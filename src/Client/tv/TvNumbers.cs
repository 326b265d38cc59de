using System.Globalization;

namespace Client.Tv;

/// <summary>
/// Number and boolean texts of the TV configuration, read the same way on every device: invariant culture,
/// finite numbers only (a "NaN" start would silently poison every distance comparison).
/// </summary>
internal static class TvNumbers
{
    public static double ParseDouble(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value))
            throw new FormatException($"'{text}' is not a decimal number.");
        return value;
    }

    public static int ParseInt(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            throw new FormatException($"'{text}' is not a 32-bit integer.");
        return value;
    }

    /// <summary>"true" or "false" in any letter case, nothing else.</summary>
    public static bool ParseBool(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (string.Equals(text, "true", StringComparison.OrdinalIgnoreCase)) return true;
        if (string.Equals(text, "false", StringComparison.OrdinalIgnoreCase)) return false;
        throw new FormatException($"'{text}' is neither true nor false.");
    }

    /// <summary>Shortest text that reads back as the same float.</summary>
    public static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);
}

/*
 * Compares dotted version texts numerically and reduces one to a sum of its parts. Both methods
 * split on dots and share no state, and bad input yields a number instead of an exception.
 */
using System.Globalization;

namespace Client.Content.Startup;

/// <summary>Dotted version texts, compared part by part as numbers over the shorter length.</summary>
public static class VersionCompare
{
    public static int CompareVersion(string? v1, string? v2)
    {
        // Null and empty count as the same missing version, which ranks below a present one.
        bool empty1 = string.IsNullOrEmpty(v1);
        bool empty2 = string.IsNullOrEmpty(v2);
        if (empty1 && empty2)
            return 0;
        if (empty2)
            return 1;
        if (empty1)
            return -1;

        var parts1 = v1!.Split('.');
        var parts2 = v2!.Split('.');
        int shorter = Math.Min(parts1.Length, parts2.Length);
        // The first differing part decides: "1.10" beats "1.9" because 10 > 9, while "1.2" and
        // "1.2.5" compare equal.
        for (int i = 0; i < shorter; i++)
        {
            int a = parse(parts1[i]);
            int b = parse(parts2[i]);
            if (a != b)
                return a > b ? 1 : -1;
        }
        return 0;
    }

    /// <summary>The sum of the parts that are numbers (a sum, not a positional value).</summary>
    public static int ConvertToIntVersion(string? ver)
    {
        if (string.IsNullOrEmpty(ver))
            return 0;
        int sum = 0;
        // "1.2.3" gives 6 and "1.x.3" gives 4; overflow wraps around.
        foreach (var part in ver.Split('.'))
        {
            if (int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
                sum = unchecked(sum + value);
        }
        return sum;
    }

    /// <summary>
    /// A part that is not an integer counts as 0, so "1.x" equals "1.0".
    /// </summary>
    private static int parse(string part) =>
        int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) ? value : 0;
}

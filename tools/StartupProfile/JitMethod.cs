/*
 * Turns lines of the JIT's compile list into structured method names. FromListLine cuts the method
 * text out of a line, and Parse splits that text into owner, name, generic arguments and
 * parameters, using ParseType for the types. Both depend on tracking bracket depth, since colons
 * and commas inside generic arguments must not split the outer text.
 */
namespace StartupProfile;

/// <summary>A method as the JIT prints it: "Type:Name[MethodArguments](Parameters)".</summary>
public sealed record JitMethod(JitType Owner, string Name, IReadOnlyList<JitType> Arguments, IReadOnlyList<string> Parameters)
{
    /// <summary>The method named on a line of the JIT's list ("  12: JIT compiled NAME [Tier0, ...]"), or null.</summary>
    public static string? FromListLine(string line)
    {
        const string Marker = "JIT compiled ";
        int at = line.IndexOf(Marker, StringComparison.Ordinal);
        if (at < 0)
            return null;
        string text = line[(at + Marker.Length)..];
        // The last " [" starts the tier note, so generic brackets earlier in the text survive:
        // "A:B[int](int) [Tier0]" gives "A:B[int](int)".
        int tail = text.LastIndexOf(" [", StringComparison.Ordinal);
        return tail > 0 ? text[..tail] : text;
    }

    /// <summary>Null for what names no method of an assembly (dynamic methods, stubs) or does not parse.</summary>
    public static JitMethod? Parse(string text)
    {
        if (text.StartsWith('(') || text.StartsWith('<'))
            return null;
        int colon = DepthZeroIndex(text, ':', 0);
        int open = text.IndexOf('(', Math.Max(colon, 0));
        if (colon < 0 || open < 0 || !text.EndsWith(')'))
            return null;
        var owner = ParseType(text[..colon]);
        string name = text[(colon + 1)..open];
        var arguments = new List<JitType>();
        if (name.EndsWith(']'))
        {
            int bracket = name.IndexOf('[');
            arguments.AddRange(SplitList(name[(bracket + 1)..^1]).Select(ParseType));
            name = name[..bracket];
        }
        string parameters = text[(open + 1)..^1];
        // SplitList returns one empty string for empty text, so "()" needs its own case to give
        // zero parameters; the resolver compares this count.
        return new JitMethod(owner, name, arguments, parameters.Length == 0 ? [] : SplitList(parameters));
    }

    public static JitType ParseType(string text)
    {
        int rank = 0;
        // Array suffixes come off first, leaving any final "]" to close generic arguments:
        // "List`1[int][]" gives rank 1, then the argument int.
        while (text.EndsWith("[]", StringComparison.Ordinal))
        {
            rank++;
            text = text[..^2];
        }
        if (!text.EndsWith(']'))
            return new JitType(text, [], rank);
        int bracket = DepthZeroIndex(text, '[', 0);
        return new JitType(text[..bracket], SplitList(text[(bracket + 1)..^1]).Select(ParseType).ToList(), rank);
    }

    private static List<string> SplitList(string text)
    {
        var parts = new List<string>();
        int depth = 0, start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '[') depth++;
            else if (text[i] == ']') depth--;
            else if (text[i] == ',' && depth == 0)
            {
                parts.Add(text[start..i]);
                start = i + 1;
            }
        }
        parts.Add(text[start..]);
        return parts;
    }

    private static int DepthZeroIndex(string text, char wanted, int from)
    {
        int depth = 0;
        for (int i = from; i < text.Length; i++)
        {
            // Tested before the depth changes, so an opening "[" can itself be found at depth
            // zero.
            if (text[i] == wanted && depth == 0) return i;
            if (text[i] == '[') depth++;
            else if (text[i] == ']') depth--;
        }
        return -1;
    }
}

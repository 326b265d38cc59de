namespace Client.FixMath;

/// <summary>Splits the text form of a vector into its component pieces, shared by the vector types.</summary>
internal static class VectorText
{
    /// <summary>
    /// Cuts one character from each end when the text opens with "(" or closes with ")", splits at ","
    /// and falls back to " "; the pieces are not trimmed. An empty text fails on its first character.
    /// </summary>
    internal static XNumber[] ParseComponents(string text, int count)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text[0] == '(' || text[^1] == ')')
        {
            // A lone bracket leaves nothing, and then fails as a wrong element count.
            text = text.Length >= 2 ? text[1..^1] : string.Empty;
        }

        string[] pieces = text.Split(',');
        if (pieces.Length != count)
        {
            pieces = text.Split(' ');
        }

        if (pieces.Length != count)
        {
            throw new FormatException($"The input text must contains {count} elements.");
        }

        var values = new XNumber[count];
        for (int i = 0; i < count; i++)
        {
            values[i] = XNumber.Parse(pieces[i]);
        }

        return values;
    }
}

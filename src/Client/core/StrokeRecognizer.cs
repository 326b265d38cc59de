namespace Client.Core;

/// <summary>
/// Records the screen quadrants a stroke passes through, each one once per entry. Quadrants with y
/// measured up from the bottom: 1 top right, 2 top left, 3 bottom left, 4 bottom right.
/// </summary>
public sealed class StrokeRecognizer
{
    private readonly List<int> _digits = new();

    public IReadOnlyList<int> Digits => _digits;

    public string Text => string.Join(",", _digits);

    public static int Quadrant(float x, float y, int screenWidth, int screenHeight)
    {
        bool right = x > screenWidth / 2;
        bool top = y > screenHeight / 2;
        return top ? (right ? 1 : 2) : (right ? 4 : 3);
    }

    public void Add(int quadrant)
    {
        if (_digits.Count == 0 || _digits[^1] != quadrant)
            _digits.Add(quadrant);
    }

    public bool Matches(IReadOnlyList<int> sequence) => sequence.Count == _digits.Count && _digits.SequenceEqual(sequence);

    public void Clear() => _digits.Clear();

    /// <summary>Digits 1 to 4 joined by ","; null when the text is not such a list.</summary>
    public static int[]? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        var parts = text.Split(',');
        var digits = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i].Trim(), out digits[i]) || digits[i] < 1 || digits[i] > 4)
                return null;
        }
        return digits;
    }
}

namespace Engine.Raylib.Tests.Window;

/// <summary>Pixels of a screen band that stand out from the background, as a set of (x, y) points.</summary>
public sealed class Ink
{
    private readonly HashSet<(int X, int Y)> _points;

    private Ink(HashSet<(int X, int Y)> points) => _points = points;

    public int Count => _points.Count;

    /// <summary>Lit pixels whose column passes <paramref name="column"/>.</summary>
    public int CountWhere(Func<int, bool> column) => _points.Count(p => column(p.X));

    /// <summary>Lit pixels between rows <paramref name="top"/> and <paramref name="bottom"/>, judged against the top-left pixel.</summary>
    public static Ink Find(RgbaImage image, int top, int bottom)
    {
        var background = image[0, 0];
        var points = new HashSet<(int, int)>();
        for (int y = Math.Max(0, top); y < Math.Min(image.Height, bottom); y++)
            for (int x = 0; x < image.Width; x++)
            {
                var c = image[x, y];
                if (Math.Abs(c.R - background.R) + Math.Abs(c.G - background.G) + Math.Abs(c.B - background.B) > 120)
                    points.Add((x, y));
            }
        return new Ink(points);
    }

    /// <summary>Splits the ink's bounding box into equal columns, each shifted to its own origin so cells can be compared.</summary>
    public IReadOnlyList<Ink> SplitColumns(int count)
    {
        int left = _points.Min(p => p.X), right = _points.Max(p => p.X) + 1, top = _points.Min(p => p.Y);
        double width = (right - left) / (double)count;
        return Enumerable.Range(0, count).Select(i =>
        {
            int start = left + (int)Math.Round(i * width), end = left + (int)Math.Round((i + 1) * width);
            return new Ink(_points.Where(p => p.X >= start && p.X < end).Select(p => (p.X - start, p.Y - top)).ToHashSet());
        }).ToList();
    }

    /// <summary>Share of the two cells' pixels that only one of them has (0 alike, 1 disjoint).</summary>
    public double Difference(Ink other)
    {
        int both = _points.Count(other._points.Contains);
        int union = Count + other.Count - both;
        return union == 0 ? 0 : 1 - both / (double)union;
    }
}

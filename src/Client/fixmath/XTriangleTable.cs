namespace Client.FixMath;

/// <summary>
/// The trigonometric lookup tables, built once from their rules. The rules are evaluated in double
/// precision; every entry lies far enough from a rounding boundary that any correctly rounded math
/// library gives the same integers (a test pins the contents).
/// </summary>
public class XTriangleTable
{
    /// <summary>floor(1024 · cos(i / 1024)) for i = 0..3216, except entry 1, which is 1024. Only 0..1608 are read.</summary>
    internal static readonly int[] cosTable = BuildCosTable();

    /// <summary>1024 · asin(i / 1024) truncated toward zero, i = 0..1024.</summary>
    internal static readonly int[] asinTable = BuildAsinTable();

    /// <summary>1024 · atan(i / 1024) rounded to nearest, i = 0..1024.</summary>
    internal static readonly int[] atanTable = BuildAtanTable();

    private static int[] BuildCosTable()
    {
        var table = new int[3217];
        for (int i = 0; i < table.Length; i++)
        {
            table[i] = (int)Math.Floor(1024 * Math.Cos(i / 1024.0));
        }

        table[1] = 1024;
        return table;
    }

    private static int[] BuildAsinTable()
    {
        var table = new int[1025];
        for (int i = 0; i < table.Length; i++)
        {
            table[i] = (int)Math.Truncate(1024 * Math.Asin(i / 1024.0));
        }

        return table;
    }

    private static int[] BuildAtanTable()
    {
        var table = new int[1025];
        for (int i = 0; i < table.Length; i++)
        {
            table[i] = (int)Math.Round(1024 * Math.Atan(i / 1024.0), MidpointRounding.AwayFromZero);
        }

        return table;
    }
}

/*
 * Builds, changes and reads back arrays of one or more dimensions, jagged arrays and references to
 * elements, and returns what it read as one string. Each method makes its own arrays, so the
 * methods do not depend on one another. Where an access is meant to fail, the runtime's exception
 * is caught in the same method and becomes part of the result.
 */
namespace ScriptCorpus;

// Single, multi-dimensional and jagged arrays of native and script element types.
public static class Arrays
{
    public static string Initialisers()
    {
        int[] a = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };
        byte[] b = { 0xDE, 0xAD, 0xBE, 0xEF };
        double[] d = { 1.5, 2.5, -3.25 };
        string[] s = { "x", "y" };
        char[] c = { 'h', 'i' };
        long[] l = { long.MaxValue, -1, 42 };
        bool[] f = { true, false, true };
        // l[0] + l[1] is long.MaxValue - 1, so it needs all 64 bits without overflowing; the other
        // sums are 55 and 0.75.
        return $"{a.Sum()} {BitConverter.ToString(b)} {d.Sum()} {string.Concat(s)} {new string(c)} {l[0] + l[1]} {f.Count(x => x)}";
    }

    public static string MultiDim()
    {
        var grid = new int[3, 4];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 4; j++)
                grid[i, j] = i * 10 + j;
        // The element is read, increased and written back in place: 12 becomes 112.
        grid[1, 2] += 100;
        var names = new string[2, 2] { { "a", "b" }, { "c", "d" } };
        var cube = new double[2, 2, 2];
        cube[1, 1, 1] = 9.5;
        return $"{grid[1, 2]} {grid[2, 3]} {grid.Length} {grid.GetLength(1)} {grid.Rank} {names[1, 0]} {cube[1, 1, 1]} {cube[0, 1, 0]}";
    }

    public static string Jagged()
    {
        var rows = new int[4][];
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i] = new int[i + 1];
            // Row i has i + 1 elements, so j may reach i. The rows end as 0|1,2|2,3,4|3,4,50,6
            // once the last one is changed below.
            for (int j = 0; j <= i; j++) rows[i][j] = i + j;
        }
        rows[3][2] *= 10;
        return string.Join("|", rows.Select(r => string.Join(",", r)));
    }

    public static string ScriptElements()
    {
        var shapes = new Shape[] { new Circle(1), new Square(2) };
        var vecs = new Vec2[3];
        // Setting a field of an element that was never assigned works because Vec2 is a value
        // type: the array holds zeroed values, where null references would throw.
        vecs[0].X = 1;
        vecs[2] = new Vec2(5, 5);
        var grid = new Vec2[2, 2];
        grid[1, 1].Y = 7;
        grid[0, 1] = new Vec2(3, 3);
        var jag = new Widget[2][];
        jag[0] = new[] { new Widget() };
        jag[1] = Array.Empty<Widget>();
        // Array covariance: objs refers to the same array, and nothing is copied.
        object[] objs = shapes;
        return $"{shapes[1].Area()} {vecs[0]} {vecs[1]} {vecs[2]} {grid[1, 1]} {grid[0, 1]} {jag[0][0]} {jag[1].Length} {objs.Length} {shapes is object[]}";
    }

    public static string Methods()
    {
        var a = new[] { 5, 3, 9, 1, 7 };
        // The clone must come before the sort, so that Reverse works on the original order and
        // gives 7,1,9,3,5.
        var copy = (int[])a.Clone();
        Array.Sort(a);
        Array.Reverse(copy);
        var idx = Array.IndexOf(a, 7);
        // Resize puts a new, longer array in a, giving 1,3,5,7,9,0,0; idx was taken before and
        // stays 3.
        Array.Resize(ref a, 7);
        var dst = new int[3];
        Array.Copy(copy, 1, dst, 0, 3);
        return $"{string.Join(",", a)} {string.Join(",", copy)} {idx} {string.Join(",", dst)} {Array.BinarySearch(new[] { 1, 3, 5 }, 3)}";
    }

    public static string Bounds()
    {
        var a = new int[3];
        try
        {
            a[3] = 1;
            return "no";
        }
        catch (IndexOutOfRangeException e)
        {
            return e.Message;
        }
    }

    public static string Covariance()
    {
        object[] arr = new string[2];
        try
        {
            arr[0] = "ok";
            // The array is really a string[], so the runtime checks the type on each store and
            // refuses the boxed int. The earlier store stays, and the handler reads it back.
            arr[1] = 5;
            return "no";
        }
        catch (ArrayTypeMismatchException e)
        {
            return arr[0] + " " + e.GetType().Name;
        }
    }

    public static string ElementRefs()
    {
        var a = new[] { 1, 2, 3 };
        // r is an alias of the element, so assigning to it changes the array; Bump does the same
        // for a[2], which becomes 103.
        ref int r = ref a[1];
        r = 20;
        Bump(ref a[2]);
        var s = new Vec2[1];
        ref var v = ref s[0];
        v.X = 4;
        return $"{a[1]} {a[2]} {s[0]}";
    }

    private static void Bump(ref int x) => x += 100;
}

// Elements read at (index op constant) from arrays of several element types, including a
// missing array and an index past the end, each caught by the handler around the read.
public static class ElementAtOffset
{
    public static string Values()
    {
        var ints = new[] { 5, -6, 7, 8 };
        var longs = new[] { 1L << 40, -2, 3, 4 };
        var names = new[] { "a", "b", "c", "d" };
        var nodes = new[] { new Node(1), new Node(2), new Node(3), new Node(4) };
        var bytes = new byte[] { 200, 1, 2, 3 };
        int[]? none = null;
        var r = new List<string>();
        long total = 0;
        for (int i = 0; i < 6; i++)
        {
            try
            {
                // The index wraps at 4 in both forms, since i % 4 and i & 3 agree when i is not
                // negative.
                total += ints[i % 4] + longs[i & 3] + bytes[i % 4] + nodes[i % 4].Value;
                r.Add(names[i % 4] + ints[(i + 1) % 4]);
                // The exception comes before the assignment, so total keeps its value. The name
                // was already added, so round 4 leaves both "a-6" and "null".
                if (i == 4) total += none![i & 1];
                // Reads index 7 of four elements, so round 5 leaves "b7" and "range".
                if (i == 5) total += ints[i + 2];
            }
            catch (NullReferenceException) { r.Add("null"); }
            catch (IndexOutOfRangeException) { r.Add("range"); }
        }
        return total + ":" + string.Join(",", r);
    }
}

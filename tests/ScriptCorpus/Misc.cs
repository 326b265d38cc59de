/*
 * Runs small language and library operations on fixed values and joins what they yield into one
 * string per public method, so a changed result shows up as changed text. The methods are
 * independent of each other, and private helpers supply the ref and out cases. Only Locks keeps
 * static state, which makes its result depend on how often it has run. Some numbers are formatted
 * with the current culture, so their decimal separator can vary.
 */
namespace ScriptCorpus;

/// <summary>
/// Blue continues from Green and is 6; values 1 to 4 have no name.
/// </summary>
public enum Color { Red, Green = 5, Blue }

[Flags]
public enum Access : byte { None = 0, Read = 1, Write = 2, All = Read | Write }

// Nullable values, enums, locks, by-ref arguments into native code, tuples and patterns.
public static class Misc
{
    private static readonly object Gate = new();
    /// <summary>
    /// Changed only while Gate is held, and never reset: a run of Locks adds 45, so a second run
    /// reports 90.
    /// </summary>
    private static int _shared;

    public static string Nullables()
    {
        int? a = 5, b = null;
        double? d = a * 1.5;
        var r = new List<string>
        {
            (a + b).HasValue.ToString(), (a ?? 0).ToString(), (b ?? -1).ToString(), a!.Value.ToString(),
            b.GetValueOrDefault().ToString(), d.ToString()!, (a > 3).ToString(), (b > 3).ToString(), (a == 5).ToString(),
        };
        // Boxing an int? stores a plain Int32, or gives a null reference when it has no value.
        // That is why the type name is Int32 and boxedNull == null is true.
        object? boxed = a;
        object? boxedNull = b;
        r.Add(boxed!.GetType().Name);
        r.Add((boxedNull == null).ToString());
        int? back = (int?)boxed;
        r.Add(back.ToString()!);
        Vec2? v = new Vec2(1, 2);
        r.Add(v.Value.X.ToString());
        Vec2? nv = null;
        r.Add(nv.HasValue.ToString());
        try
        {
            // Value throws on an empty nullable, so the last entry is the runtime's own message
            // text.
            r.Add(b!.Value.ToString());
        }
        catch (InvalidOperationException e)
        {
            r.Add(e.Message);
        }
        return string.Join(",", r);
    }

    public static string Enums()
    {
        var c = Color.Green;
        // Steps the underlying number from 5 to 6, which is Blue. An increment from Red would give
        // the unnamed value 1.
        c++;
        var access = Access.Read | Access.Write;
        int[] values = { (int)Color.Red, (int)c, (int)Access.All };
        bool has = (access & Access.Write) != 0;
        var name = c == Color.Blue ? "blue" : "other";
        var sw = c switch { Color.Red => 1, Color.Blue => 3, _ => 0 };
        var counts = new Dictionary<Color, int> { [Color.Red] = 1 };
        counts[c] = 2;
        object boxed = c;
        // Values without a name print as numbers, here 8 and 77, while Read | Write prints as All
        // because that combination has its own name.
        var text = string.Join("/", c.ToString(), access.ToString(), (Access.Read).ToString(), ((Access)8).ToString(), "x" + Color.Red, boxed, (Color)77);
        return $"{string.Join(",", values)} {has} {name} {sw} {(Color)5 == Color.Green} {access.HasFlag(Access.Read)} {text} {c} {counts[Color.Blue]} {(int)boxed} {boxed is Color} {boxed.Equals(Color.Blue)} {Color.Green.CompareTo(Color.Blue)}";
    }

    public static string Locks()
    {
        for (int i = 0; i < 10; i++)
            lock (Gate)
                _shared += i;
        int total = 0;
        Interlocked.Increment(ref total);
        Interlocked.Add(ref total, 41);
        // Exchange returns the value it replaces, so old is 42 (1 + 41) and total is 7.
        var old = Interlocked.Exchange(ref total, 7);
        // IsEntered is False here because the lock is released at the end of each pass.
        return $"{_shared} {old} {total} {Monitor.IsEntered(Gate)}";
    }

    public static string ByRefNative()
    {
        var d = new Dictionary<int, string> { [1] = "one" };
        d.TryGetValue(1, out var one);
        // A missing key sets two to null, which the result shows as "null".
        d.TryGetValue(2, out var two);
        int x = 5, y = 9;
        Swap(ref x, ref y);
        var arr = new[] { 3, 1, 2 };
        Array.Sort(arr);
        var list = new List<Vec2>();
        // The invariant culture makes "." the decimal separator whatever the machine's settings.
        bool parsed = double.TryParse("3.25", System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var dv);
        Math.DivRem(17, 5, out var rem);
        var s = "abc";
        Inc(ref s);
        return $"{one} {two ?? "null"} {x} {y} {string.Join("", arr)} {parsed} {dv} {rem} {s} {list.Count}";
    }

    private static void Swap(ref int a, ref int b) => (a, b) = (b, a);

    /// <summary>
    /// Strings are immutable, so += builds a new one; ref is what lets the caller see it.
    /// </summary>
    private static void Inc(ref string s) => s += "!";

    public static string OutParams()
    {
        Divide(17, 5, out int q, out int r);
        var ok = TryFind(new[] { "a", "bb" }, 2, out var found);
        var ok2 = TryFind(new[] { "a" }, 3, out var notFound);
        return $"{q} {r} {ok} {found} {ok2} {notFound ?? "null"}";
    }

    /// <summary>
    /// Division truncates toward zero and a == q * b + r holds: 17 and 5 give 3 and 2. A zero b
    /// throws DivideByZeroException.
    /// </summary>
    private static void Divide(int a, int b, out int q, out int r)
    {
        q = a / b;
        r = a % b;
    }

    /// <summary>
    /// Returns the first item of the given length. result must be set on both paths and is null
    /// exactly when no match is found, provided items holds no null.
    /// </summary>
    private static bool TryFind(string[] items, int length, out string? result)
    {
        foreach (var i in items)
            if (i.Length == length) { result = i; return true; }
        result = null;
        return false;
    }

    public static string Tuples()
    {
        var t = (1, "a", 2.5);
        var (n, s, d) = t;
        (int, int) MinMax(int[] xs) => (xs.Min(), xs.Max());
        var mm = MinMax(new[] { 4, -2, 9 });
        var tuples = new List<(string name, int score)> { ("x", 3), ("y", 1) };
        // Sorts in place by score, so "y" with 1 comes first.
        tuples.Sort((a, b) => a.score.CompareTo(b.score));
        return $"{n}{s}{d} {mm.Item1} {mm.Item2} {tuples[0].name} {t} {t.Equals((1, "a", 2.5))}";
    }

    public static string Patterns()
    {
        var r = new List<string>();
        foreach (object o in new object[] { 3, 15, "hi", new Vec2(0, 0), new Vec2(1, 2), 2.0, new int[] { 1, 2 } })
        {
            // Arms are tried from the top, so narrow patterns must precede broad ones: 15 stops at
            // "big" while 3 falls through to "int3", and the zero vector is taken before the
            // general Vec2 arm.
            r.Add(o switch
            {
                int i and > 10 => "big",
                int i => "int" + i,
                string { Length: 2 } => "two chars",
                Vec2 { X: 0, Y: 0 } => "origin",
                Vec2 v => "vec" + v.Y,
                double => "double",
                int[] { Length: 2 } arr => "arr" + arr[1],
                _ => "?",
            });
        }
        return string.Join(",", r);
    }

    public static string LocalFunctionsAndRecursion()
    {
        // Recursion depth grows very quickly with m; Ack(2, 3) is 9.
        int Ack(int m, int n) => m == 0 ? n + 1 : n == 0 ? Ack(m - 1, 1) : Ack(m - 1, Ack(m, n - 1));
        // 20 is the largest n whose factorial fits in a long; 21 would overflow.
        static long Fact(int n) => n <= 1 ? 1 : n * Fact(n - 1);
        return $"{Ack(2, 3)} {Fact(20)}";
    }

    public static string Chars()
    {
        var counts = new int[26];
        foreach (var ch in "the quick brown fox jumps over the lazy dog")
            if (ch >= 'a' && ch <= 'z') counts[ch - 'a']++;
        return string.Join("", counts);
    }
}

/*
 * Passes fixed values of many types through small generic helpers and packs the answers into one
 * string or number per public method. KindOf serves most of the type checks, Compared and
 * EqualsBoxed ask the comparers and Equals, and Steps and Ordered call through interface
 * constraints. Nothing is kept between calls, so the public methods can run in any order.
 */
namespace ScriptCorpus;

/// <summary>
/// With no Equals of its own, Tag is compared by ValueType on its field, so two tags with Id 1 are
/// equal. It is not IComparable, so passing it to Compared would throw.
/// </summary>
public struct Tag
{
    public int Id;
    public override string ToString() => "tag" + Id;
}

public enum Mood { Calm, Angry }

// What a value typed by a type parameter says it is: GetType, ToString and friends called on T.
public static class TypeParameterValues
{
    private static Type KindOf<T>(T value) => value!.GetType();

    /// <summary>
    /// The hash is compared with itself and not printed, since string hashes differ between runs; a
    /// Tag with Id 3 gives Tag=tag3/True.
    /// </summary>
    private static string Describe<T>(T value) => value!.GetType().Name + "=" + value + "/" + value.GetHashCode().Equals(value.GetHashCode());

    /// <summary>
    /// GetType answers with the runtime type even when T is object, so SameKind&lt;object,
    /// int&gt;(1, 1) is true while 1 against 2L is false.
    /// </summary>
    private static bool SameKind<TA, TB>(TA a, TB b) => a!.GetType() == b!.GetType();

    public static string GetTypeOfEachKind()
    {
        var kinds = new[]
        {
            KindOf(1), KindOf("s"), KindOf(2L), KindOf(1.5), KindOf(1.5f), KindOf('c'), KindOf(true), KindOf((byte)3),
            KindOf(new Tag { Id = 1 }), KindOf(new Vec2(1, 2)), KindOf(Mood.Angry), KindOf(DayOfWeek.Friday),
            KindOf(new List<int>()), KindOf(new int[1]), KindOf((object)4), KindOf(new DateTime(2000, 1, 1)),
        };
        return string.Join(",", kinds.Select(k => k.Name));
    }

    public static string GetTypeComparedWithTypeOf() =>
        $"{KindOf("s") == typeof(string)} {KindOf(1) == typeof(int)} {KindOf(new Tag()) == typeof(Tag)} {KindOf(Mood.Calm) == typeof(Mood)} {KindOf(1) == typeof(long)}";

    public static string DescribeThroughTypeParameter() =>
        string.Join(" ", Describe(7), Describe("x"), Describe(new Tag { Id = 3 }), Describe(Mood.Angry), Describe(2.5));

    public static string SameKindAcrossParameters() =>
        $"{SameKind(1, 2)} {SameKind(1, 2L)} {SameKind("a", "b")} {SameKind(new Tag(), new Tag())} {SameKind<object, int>(1, 1)}";

    public static int IssueSnippet() => KindOf("s") == typeof(string) && KindOf(1) == typeof(int) ? 100 : -1;

    /// <summary>
    /// Needs a non-null a, because GetHashCode is called on it directly. Two NaN values give
    /// True:0:True, although the == operator calls them different.
    /// </summary>
    private static string Compared<T>(T a, T b) =>
        $"{EqualityComparer<T>.Default.Equals(a, b)}:{Comparer<T>.Default.Compare(a, b)}:{EqualityComparer<T>.Default.GetHashCode(a!) == a!.GetHashCode()}";

    /// <summary>
    /// Primitive and enum Equals demand the exact type, so 4 against 4L and Mood.Calm against 0 are
    /// both false.
    /// </summary>
    private static bool EqualsBoxed<T>(T a, object? b) => a!.Equals(b);

    // The default comparers and Equals(object) over primitives, strings, script structs and enums.
    public static string DefaultComparers() => string.Join(" ",
        Compared(3, 3), Compared(3, 9), Compared(-2L, 5L), Compared(double.NaN, double.NaN), Compared(0.0, -0.0), Compared(1.5f, 0.5f),
        Compared(true, false), Compared('b', 'a'), Compared((byte)200, (byte)7), Compared(uint.MaxValue, 1u), Compared((short)-1, (short)1),
        Compared("pear", "apple"), Compared("same", "sa" + "me"), Compared(Mood.Angry, Mood.Calm), Compared(DayOfWeek.Friday, DayOfWeek.Friday),
        EqualityComparer<string?>.Default.Equals(null, null), EqualityComparer<string?>.Default.Equals("a", null), Comparer<string?>.Default.Compare(null, "a"),
        EqualityComparer<string?>.Default.GetHashCode(null!), EqualityComparer<Tag>.Default.Equals(new Tag { Id = 1 }, new Tag { Id = 1 }),
        EqualsBoxed(4, 4), EqualsBoxed(4, 4L), EqualsBoxed(4, null), EqualsBoxed(double.NaN, double.NaN), EqualsBoxed('x', "x"),
        EqualsBoxed(2.5f, 2.5f), EqualsBoxed(7u, 7u), EqualsBoxed(Mood.Calm, Mood.Calm), EqualsBoxed(Mood.Calm, 0));

    // A primitive's own members on locals and arguments, with constant, local and computed arguments.
    public static string PrimitiveMembersOnLocals()
    {
        int x = 5, y = 9;
        long l = -4;
        double d = double.NaN, e = 1.5;
        float f = 2.5f;
        char c = 'q';
        bool t = true;
        // The parts are evaluated in order. In x.CompareTo(x++) the receiver is the variable
        // itself, so it reads 6 against the argument 5 and gives 1; x stays 6 from there on.
        var parts = new List<string>
        {
            $"{x.CompareTo(3)} {x.CompareTo(y)} {x.Equals(5)} {x.Equals(y)} {x.GetHashCode()} {x.ToString()}",
            $"{l.CompareTo(-4L)} {l.Equals(l)} {d.Equals(d)} {d.CompareTo(e)} {e.CompareTo(1.5)} {f.CompareTo(3f)} {f.Equals(2.5f)}",
            $"{c.CompareTo('a')} {c.Equals('q')} {t.CompareTo(false)} {t.GetHashCode()} {x.CompareTo(x++)} {x} {x.Equals((object)6)} {x.Equals((object)6L)}",
            Ordered(4, 2), Ordered(2.0, 2.0), Ordered('a', 'b'), Steps(0, 10), Steps(3L, 2L), Steps(0.5, 4.0),
        };
        if (x.GetHashCode() != 6) parts.Add("hash");
        if (y.CompareTo(x) > 0 && x.CompareTo(y) <= 0) parts.Add("ordered");
        return string.Join(" | ", parts);
    }

    private static string Steps<T>(T from, T to) where T : IComparable<T>
    {
        int steps = 0;
        // The body jumps k straight to the end, giving steps1 for 0 to 10 and steps0 for 3 to 2;
        // the cap of 100 ends the loop if the comparison keeps answering below zero.
        for (var k = from; k.CompareTo(to) < 0 && steps < 100; steps++) k = to;
        return "steps" + steps;
    }

    private static string Ordered<T>(T a, T b) where T : IComparable<T>, IEquatable<T>
    {
        var text = a.CompareTo(b) < 0 ? "<" : a.Equals(b) ? "=" : ">";
        return text + a.GetHashCode().Equals(b.GetHashCode()) + a.ToString();
    }

    // Comparers other than the default ones: made by the library, and a script subclass.
    public static string OtherComparers()
    {
        EqualityComparer<int> byParity = new ParityComparer();
        var reversed = Comparer<int>.Create((a, b) => b.CompareTo(a));
        // The hash must fold case as the equality does, or Abc and aBC would be equal with
        // different hashes.
        var folded = EqualityComparer<string>.Create((a, b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase), s => s.ToUpperInvariant().GetHashCode());
        // By parity 3 and 4 are duplicates of 1 and 2, so Count is 2.
        var set = new HashSet<int>(byParity) { 1, 2, 3, 4 };
        return string.Join(" ", byParity.Equals(3, 5), byParity.Equals(3, 4), byParity.GetHashCode(7), reversed.Compare(1, 2),
            folded.Equals("Abc", "aBC"), folded.Equals("a", "b"), set.Count, ThroughComparer(byParity, 2, 8), ThroughComparer(EqualityComparer<int>.Default, 2, 8));
    }

    private static bool ThroughComparer<T>(EqualityComparer<T> comparer, T a, T b) => comparer.Equals(a, b);
}

public sealed class ParityComparer : EqualityComparer<int>
{
    public override bool Equals(int x, int y) => x % 2 == y % 2;
    public override int GetHashCode(int obj) => obj % 2;
}

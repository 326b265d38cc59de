namespace ScriptCorpus;

// int's CompareTo and Equals reached through a type parameter, as values and as branch tests,
// at the ends of the range.
public static class PrimitiveTypeParameters
{
    public static string IntCompareAndEqualsThroughTypeParameters()
    {
        int[] values = [int.MinValue, -1, 0, 1, int.MaxValue];
        var log = "";
        foreach (var a in values)
            foreach (var b in values)
                log += Order(a, b) + (Same(a, b) ? "=" : "") + (Less(a, b) ? "<" : "") + (Pick(a, b) == a ? "a" : "b") + ",";
        return log;
    }

    private static int Order<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b);

    private static bool Same<T>(T a, T b) where T : IEquatable<T> => a.Equals(b);

    private static bool Less<T>(T a, T b) where T : IComparable<T>
    {
        if (a.CompareTo(b) < 0) return true;
        return false;
    }

    private static T Pick<T>(T a, T b) where T : IComparable<T>, IEquatable<T>
    {
        if (a.Equals(b)) return b;
        return a.CompareTo(b) > 0 ? a : b;
    }
}

/*
 * Runs list searches whose predicates mix captured locals with constants, and packs the found
 * indexes or booleans into one result. Each search finishes before the captured local changes
 * again.
 */
namespace ScriptCorpus;

// Library searches with small predicates that compare the element with a value made of
// constants and captured locals: each call reads the captured value as it is then.
public static class PredicateLeaves
{
    public static int FindIndexAgainstCapturedSum()
    {
        var data = new List<int>();
        for (int i = 0; i < 60; i++) data.Add(i * 3 % 50);
        int total = 0;
        // The loop has one round variable, read during each search. Targets 10 to 20 are found at
        // 20, 4, 38, 22, 6 and 40, and multiplying by 31 makes their order count.
        for (int round = 0; round < 6; round++) total = total * 31 + data.FindIndex(x => x == 10 + round * 2);
        return total;
    }

    public static int CapturedOnTheLeft()
    {
        var data = new List<int> { 5, -3, 8, 13, 21, -40 };
        int limit = 7;
        int a = data.FindIndex(x => limit * 2 < x);
        // Changes the limit between searches: 14 < x first finds 21 at index 4, then -4 > x finds
        // -40 at index 5, giving 45.
        limit = -10;
        int b = data.FindIndex(x => limit + 6 > x);
        return a * 10 + b;
    }

    public static string ExistsAndTrueForAll()
    {
        var data = new List<long> { 4_000_000_000L, -1, 17, 1L << 40 };
        long k = 1L << 39;
        bool any = data.Exists(x => x >= k * 2);
        bool all = data.TrueForAll(x => x != k - 1);
        k = 8;
        bool all2 = data.TrueForAll(x => x > k + 9 - 26);
        return any + "," + all + "," + all2;
    }

    public static int UnsignedAndFloatCompares()
    {
        var words = new List<uint> { 1, 0x8000_0000u, 7, 0xffff_fff0u };
        uint edge = 0x7fff_ffffu;
        // The comparison is unsigned and strict: 0x80000000 equals the bound and is passed over,
        // so the index is 3.
        int u = words.FindIndex(x => x > edge + 1);
        var reals = new List<double> { 0.5, -2.25, double.NaN, 3.75 };
        double bound = 1.5;
        int f = reals.FindIndex(x => x > bound * 2);
        // NaN fails every ordering test, so the negated test picks it at index 2, though 3.75 <
        // 11.5 does not match.
        int nan = reals.FindIndex(x => !(x < bound + 10));
        int missing = reals.FindIndex(x => x == bound - 100);
        return u * 1000 + f * 100 + nan * 10 + missing;
    }

    public static int ArgumentOnBothSides()
    {
        var data = new List<int> { 3, 0, -4, 9 };
        int shift = 1;
        // x * 2 == x - 4 holds for -4 at index 2; the second search finds nothing and adds -1,
        // giving 19.
        return data.FindIndex(x => x * 2 == x + shift - 5) * 10 + data.FindIndex(x => x + 1 != x + shift);
    }
}

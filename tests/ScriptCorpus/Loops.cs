/*
 * Runs loops whose results depend on exactly when the counter is stepped and tested, and folds the
 * outcomes into a returned string or number. A loop that runs one pass too many or too few changes
 * that result. The public methods take no input, share no state and can run in any order; only
 * LimitsInVariables goes through a helper, so that its limit and step arrive as arguments.
 */
namespace ScriptCorpus;

// Counted loops in the shapes the compiler gives them: the step and test at the end of the body,
// wrapping steps, limits in locals and arguments, and bodies that jump to the step or change the
// counter.
public static class Loops
{
    public static string WrappingSteps()
    {
        // These loops end only because unchecked arithmetic wraps. Here i takes int.MaxValue - 3
        // up to int.MaxValue, four passes, then turns negative; checked arithmetic would throw
        // instead.
        int up = 0;
        for (int i = int.MaxValue - 3; i > 0; i++) up++;
        int down = 0;
        for (int i = int.MinValue + 2; i < 0; i += -1) down++;
        // Four passes: 3 << 29 still fits, and the next step reaches 2^31, which wraps to
        // int.MinValue. The result is "4 3 4".
        int big = 0;
        for (int i = 0; i >= 0; i += 1 << 29) big++;
        return $"{up} {down} {big}";
    }

    public static string EveryComparison()
    {
        int lt = 0, le = 0, gt = 0, ge = 0, ne = 0, eq = 0;
        for (int i = 0; i < 7; i++) lt += i;
        for (int i = 0; i <= 7; i += 2) le += i;
        for (int i = 9; i > 2; i += -2) gt += i;
        for (int i = 9; i >= -3; i += -3) ge += i;
        // A != test ends only if the step lands exactly on the limit: 0, 3, 6, 9, then 12, giving
        // 18.
        for (int i = 0; i != 12; i += 3) ne += i;
        // The body runs before the test, so k = 5 gets a pass although it fails k == 6; eq ends at
        // 2.
        int k = 5;
        do { eq++; k++; } while (k == 6);
        return $"{lt} {le} {gt} {ge} {ne} {eq}";
    }

    public static string LimitsInVariables() => Limits(11, 3);

    /// <summary>
    /// With 11 and 3, sum is 0+3+6+9 = 18 and count covers 11 to 22 inclusive, so 12. A step of 0
    /// would never finish the first loop when n is positive.
    /// </summary>
    private static string Limits(int n, int step)
    {
        int sum = 0;
        for (int i = 0; i < n; i += step) sum += i;
        int limit = n * 2;
        int count = 0;
        for (int i = n; i <= limit; i++) count++;
        int self = 0;
        // The limit moves with i, so self < 5 is what stops this loop.
        for (int i = 1; i < i + 1 && self < 5; i++) self++;
        return $"{sum} {count} {self}";
    }

    public static string BodiesThatJump()
    {
        int skipped = 0, changed = 0, broken = 0;
        for (int i = 0; i < 20; i++)
        {
            // continue still runs i++. Multiples of 3 are left out, so 190 - 63 = 127.
            if (i % 3 == 0) continue;
            skipped += i;
        }
        for (int i = 0; i < 20; i++)
        {
            // The jump happens before the add, so 4 to 14 are never summed: 6 + 85 = 91.
            if (i == 4) i = 15;
            changed += i;
        }
        for (int i = 0; i < 100; i++)
        {
            if (i * i > 50) break;
            broken = i;
        }
        return $"{skipped} {changed} {broken}";
    }

    public static string OtherCounterTypes()
    {
        uint u = 0;
        // Passes through 0 after uint.MaxValue, so four values are counted before i is 1.
        for (uint i = uint.MaxValue - 2; i != 1; i++) u++;
        long l = 0;
        for (long i = int.MaxValue - 1L; i < int.MaxValue + 2L; i++) l += i;
        byte b = 0;
        // Wraps from 255 to 0: six values from 250, then 0, 1 and 2, making 9.
        for (byte i = 250; i != 3; i++) b++;
        nint p = 0;
        for (nint i = 0; i < 4; i++) p += i;
        return $"{u} {l} {b} {p}";
    }

    public static int NestedWithStepsThroughRegions()
    {
        int total = 0;
        for (int i = 0; i < 6; i++)
        {
            try
            {
                for (int j = 0; j < 6; j++)
                {
                    // Leaves only the inner loop, since the catch sits inside the outer body. Row
                    // i adds i * j for j below i, then 1 from the catch: 85 + 6 = 91.
                    if (i == j) throw new InvalidOperationException("diagonal");
                    total += i * j;
                }
            }
            catch (InvalidOperationException)
            {
                total++;
            }
        }
        return total;
    }

    // Loops bounded by an array's length, where the array changes or goes away inside the loop.
    public static string OverArrayLengths()
    {
        var log = new List<string>();
        var a = new[] { 5, 6, 7, 8, 9 };
        int sum = 0;
        for (int i = 0; i < a.Length; i++)
        {
            sum += a[i];
            // The length is read again on each test, so the swap to four elements allows one more
            // pass, adding a[3] = 4 for a sum of 22.
            if (i == 2) a = new[] { 1, 2, 3, 4 };
        }
        for (int i = 0; i != a.Length; i += 2) sum += i;
        for (int i = -3; i <= a.Length; i++) sum -= i;
        int n = 0;
        for (int i = int.MaxValue - 1; i > a.Length; i++) n++;
        log.Add($"{sum} {n}");
        int[]? gone = { 1, 2 };
        int seen = 0;
        try
        {
            for (int i = 0; i < gone!.Length; i++)
            {
                seen++;
                // The body finishes normally; the next length test throws, so seen is 2.
                if (i == 1) gone = null;
            }
        }
        catch (NullReferenceException)
        {
            log.Add("null after " + seen);
        }
        try
        {
            int[]? none = null;
            for (int i = 0; i < none!.Length; i++) seen++;
        }
        catch (NullReferenceException)
        {
            log.Add("null at start");
        }
        return string.Join("; ", log);
    }
}

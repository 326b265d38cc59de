namespace ScriptCorpus;

// Statements of two integer operations on locals and constants (`t += i % 7`, `if (i % 5 == 2)`),
// in loop bodies a call or a try keeps the interpreter stepping through; remainders of negative
// values, wrapping, divisors that fail, branches into the middle of such a statement, and
// finallies made of one such store entered every way there is.
public static class CompoundSteps
{
    public static string CombinedStores()
    {
        var seen = new List<int>();
        int total = 0, other = 0, neg = 0, prod = 1, div = 0, bits = 0;
        long wide = long.MaxValue - 100, step = 0;
        for (int i = 0; i < 60; i++)
        {
            int j = i - 30;
            total += i % 7;
            other = total - (i & 0xff);
            neg += j % 7;
            div -= j / 4;
            prod = prod * (i + int.MaxValue);
            bits ^= j << 35;
            bits |= i >> 3;
            step = i;
            wide += step * 3;
            wide -= step ^ 5;
            seen.Add(other);
        }
        return $"{total} {other} {neg} {div} {prod} {bits} {wide} {seen[17]}";
    }

    public static string CombinedBranches()
    {
        var hits = new List<string>();
        long w = 990;
        for (int i = -20; i <= 20; i++)
        {
            w += 1;
            if (i % 5 == -3) hits.Add("r" + i);
            if ((i & 3) != 0) hits.Add("a" + i);
            if (i >> 1 > 3) hits.Add("s" + i);
            if (i * 3 < -40) hits.Add("m" + i);
            if (i + int.MaxValue < 0) hits.Add("w" + i);
            if ((i ^ 5) <= 2) hits.Add("x" + i);
            if (i - 1 >= 14) hits.Add("d" + i);
            if ((i | 8) == 9) hits.Add("o" + i);
            if (i / 3 == -2) hits.Add("q" + i);
            if (i % -1 == 0) hits.Add("n");
            if ((uint)(i % 5) < 3u) hits.Add("u" + i);
            if (w % 1000 == 7) hits.Add("l" + i);
        }
        return string.Join(",", hits);
    }

    // The remainder by -1 of the smallest int, and divisors only known at run time, as native.
    public static string DivisorsThatFail()
    {
        var log = new List<string>();
        int total = 0;
        int[] values = [7, int.MinValue, 3];
        int zero = values.Length - 3;
        foreach (int v in values)
        {
            int x = v;
            try
            {
                total += x % -1;
                total += x % 4;
                if (x % zero == 1) log.Add("never");
            }
            catch (ArithmeticException e)
            {
                log.Add(e.GetType().Name);
            }
            finally
            {
                total ^= 6;
            }
        }
        return total + " " + string.Join(",", log);
    }

    public static int MinValueRemainderEscapes()
    {
        int x = int.MinValue + (Environment.ProcessorCount > 0 ? 0 : 1);
        int total = 1;
        try
        {
            total += x % -1;
        }
        finally
        {
            total ^= 1;
        }
        return total;
    }

    // Control that reaches the second load or the constant of a fused statement from elsewhere.
    public static string BranchesIntoTheMiddle()
    {
        var log = new List<int>();
        int t = 0;
        for (int i = 0; i < 12; i++)
        {
            int u = i * 3, a = i + 100, b = i - 6;
            t = (i % 3 == 0 ? u : a) + b % 7;
            log.Add(t);
            if (((i > 5 ? u : b) % 5) == 2) log.Add(-i);
        }
        return string.Join(",", log);
    }

    // A finally of one store (`total ^= 3`, `other = total + 5`) entered by the common leave, by
    // another leave (continue, break, return), by two nested finallies and by an unwinding exception.
    public static string OneStepFinallies()
    {
        var log = new List<string>();
        int total = 0, other = 0;
        for (int i = 0; i < 10; i++)
        {
            try
            {
                try
                {
                    total += i;
                    if (i == 2) continue;
                    if (i == 4) throw new InvalidOperationException("four");
                    if (i == 6) total += Returned(i);
                    if (i == 8) break;
                }
                finally
                {
                    other = total + 5;
                }
                total *= 3;
            }
            catch (InvalidOperationException e)
            {
                log.Add(e.Message + other);
            }
            finally
            {
                total ^= 3;
            }
            log.Add(total + ":" + other);
        }
        return total + " " + other + " " + string.Join(",", log);
    }

    private static int Returned(int i)
    {
        int r = i;
        try
        {
            if (i > 4) return r * 10;
        }
        finally
        {
            r ^= 1;
        }
        return r;
    }

    // An exception leaving the method through a one-store finally, the store seen by the caller.
    public static string UnwindingThroughOneStep()
    {
        int[] box = [0];
        try
        {
            Unwind(box, 3);
        }
        catch (InvalidOperationException e)
        {
            return e.Message + box[0];
        }
        return "none";
    }

    private static void Unwind(int[] box, int n)
    {
        int count = n;
        try
        {
            box[0] = count;
            if (count % 3 == 0) throw new InvalidOperationException("unwound");
        }
        finally
        {
            count ^= 7;
            box[0] += count;
        }
    }
}

namespace ScriptCorpus;

// Foreach loops over number lists whose body is one statement of delegate calls, at the edges
// where the step running the loop must give the statement back to the plain code: a delegate
// reassigned between loops, a captured variable changed between them, targets that are no simple
// computation (side effects, a failure, a native method, a combined list, null), and sorts and
// searches whose script lambdas fail or answer inconsistently.
public static class DelegateLoops
{
    private static int Twice(int x) => x * 2;

    public static string StatementsOverLists()
    {
        var log = "";
        var data = new List<int> { 5, -3, 12, 0, 7, int.MaxValue, int.MinValue };
        int offset = 3;
        Func<int, int> add = x => x + offset;
        Func<int, int, int> mix = (a, b) => a * 31 + b;
        Func<int, int, int, int> three = (a, b, c) => a - b * c;
        Func<long, long> wide = v => v * 3000000000L + offset;
        int total = 1;
        for (int round = 0; round < 4; round++)
        {
            foreach (var x in data) total = mix(total, add(x)) & 0xfffff;
            log += total + ",";
            // The captured variable and the delegate change between loops.
            offset += 7;
            if (round == 1) add = x => x ^ offset;
            if (round == 2) add = Twice;
        }
        foreach (var x in data) total = three(x, total, 5) + add(7) * mix(x, 2);
        long big = 0;
        foreach (var x in data) big = wide(x) + big;
        log += total + "," + big + ";";
        return log;
    }

    public static string TargetsGivenBack()
    {
        var log = "";
        var data = new List<int> { 4, 9, 2 };
        int calls = 0;
        Func<int, int> counted = x => { calls++; return x + calls; };
        int total = 0;
        foreach (var x in data) total = counted(x) * 3 + total;
        log += total + ":" + calls + ";";
        Func<int, int> native = Math.Abs;
        foreach (var x in data) total = native(x - 10) + total;
        log += total + ";";
        Func<int, int> first = x => x + 1;
        Func<int, int> both = first + (x => x * 100);
        foreach (var x in data) total = both(x) + total;
        log += total + ";";
        Func<int, int> divide = x => 100 / (x - 9);
        try
        {
            foreach (var x in data) total = divide(x) + total;
        }
        catch (DivideByZeroException)
        {
            log += "div" + total + ";";
        }
        Func<int, int>? none = null;
        try
        {
            foreach (var x in data) total = none!(x) + total;
        }
        catch (NullReferenceException)
        {
            log += "null" + total + ";";
        }
        var changing = new List<int> { 1, 2, 3 };
        try
        {
            foreach (var x in changing) total = first(x) + total + Grow(changing, x);
        }
        catch (InvalidOperationException)
        {
            log += "changed" + total + ";";
        }
        // A target with an effect changes the list under the loop: the next step's MoveNext fails.
        Func<int, int> grow = x =>
        {
            if (x == 2) changing.Add(9);
            return x * 5;
        };
        Func<int, int> scale = x => x * 3 + 1;
        var growing = grow;
        try
        {
            for (int round = 0; round < 2; round++)
            {
                foreach (var x in changing) total = scale(growing(x)) ^ total;
                log += "round" + total + ";";
                growing = scale;
            }
        }
        catch (InvalidOperationException)
        {
            log += "grown" + total + ":" + changing.Count + ";";
        }
        return log;
    }

    private static int Grow(List<int> list, int x)
    {
        if (x == 2) list.Add(9);
        return 0;
    }

    public static string FailingAndInconsistentComparisons()
    {
        var log = "";
        var data = new List<int>();
        for (int i = 0; i < 40; i++) data.Add(i * 7919 % 53);
        try
        {
            data.Sort((a, b) => a == 17 ? throw new ArgumentException("seventeen") : a.CompareTo(b));
        }
        catch (InvalidOperationException e)
        {
            log += "wrapped:" + (e.InnerException as ArgumentException)?.Message + ";";
        }
        var odd = new List<int>(data);
        odd.Sort((a, b) => (a + b) % 3 - 1);
        log += string.Join(",", odd) + ";";
        int round = 0;
        int found = 0;
        for (; round < 4; round++) found += data.FindIndex(x => x == 20 + round) + data.FindIndex(x => x > 50 - round);
        try
        {
            found += data.FindIndex(x => 10 / (x - 17) > 100);
        }
        catch (DivideByZeroException)
        {
            log += "found" + found + ";";
        }
        return log;
    }
}

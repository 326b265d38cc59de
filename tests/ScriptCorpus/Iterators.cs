/*
 * Exercises lazy sequences written with yield, from a class that enumerates itself to private
 * generators over ranges, logs and nested groups. The public methods drive them through foreach,
 * through LINQ and string.Join, or by calling MoveNext directly, and each returns a string of what
 * came out. Where timing matters, generator and consumer append to one shared log, so the string
 * shows how their steps interleave.
 */
namespace ScriptCorpus;

public class Countdown : IEnumerable<int>
{
    private readonly int _from;

    public Countdown(int from) => _from = from;

    public IEnumerator<int> GetEnumerator()
    {
        for (int i = _from; i > 0; i--) yield return i;
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

// Compiler-generated iterator state machines, consumed by script and by native code.
public static class Iterators
{
    private static IEnumerable<int> Range(int start, int count)
    {
        for (int i = 0; i < count; i++) yield return start + i;
    }

    private static IEnumerable<string> WithFinally(List<string> log)
    {
        try
        {
            log.Add("start");
            yield return "a";
            yield return "b";
            log.Add("after b");
        }
        finally
        {
            // Runs when the sequence is exhausted, and also when a consumer disposes it early, as
            // foreach does on break.
            log.Add("finally");
        }
    }

    private static IEnumerable<T> Nested<T>(IEnumerable<IEnumerable<T>> groups)
    {
        foreach (var g in groups)
            foreach (var x in g)
                yield return x;
    }

    private static System.Collections.IEnumerator Routine(List<string> log)
    {
        log.Add("step1");
        yield return null;
        log.Add("step2");
        yield return 5;
        yield break;
    }

    public static string Consume()
    {
        int sum = 0;
        foreach (var i in Range(10, 5)) sum += i;
        var fromClass = new List<int>();
        foreach (var i in new Countdown(3)) fromClass.Add(i);
        return $"{sum} {string.Join(",", fromClass)}";
    }

    public static string EarlyExit()
    {
        var log = new List<string>();
        foreach (var s in WithFinally(log))
        {
            log.Add(s);
            // Leaving at "a" skips "b" and "after b" but still disposes the enumerator, so this
            // pass logs start,a,finally; the full pass below logs start,a,b,after b,finally.
            if (s == "a") break;
        }
        foreach (var s in WithFinally(log)) log.Add(s);
        return string.Join(",", log);
    }

    public static string ByNative()
    {
        var list = Range(1, 4).ToList();
        var strs = string.Join("-", Range(5, 3));
        var linq = Nested(new[] { new[] { 1, 2 }, new[] { 3 } }).Select(x => x * 2).Sum();
        var cd = new Countdown(4).Where(x => x % 2 == 0).ToArray();
        return $"{string.Join(",", list)} {strs} {linq} {string.Join(",", cd)} {new Countdown(5).Count()}";
    }

    public static string ManualStepping()
    {
        var log = new List<string>();
        var e = Routine(log);
        // The yielded null is recorded as the word null, so the result is "step1,step2 null,5".
        var r = new List<string>();
        while (e.MoveNext()) r.Add(e.Current?.ToString() ?? "null");
        return string.Join(",", log) + " " + string.Join(",", r);
    }

    public static string LazyEvaluation()
    {
        var log = new List<string>();
        IEnumerable<int> Gen()
        {
            for (int i = 0; i < 3; i++)
            {
                log.Add("gen" + i);
                yield return i;
            }
        }
        // No code of Gen runs here, only when First asks for an element, hence "created,gen0 0".
        var q = Gen();
        log.Add("created");
        var first = q.First();
        return string.Join(",", log) + " " + first;
    }
}

/*
 * Small scenarios in which exceptions are thrown, filtered, replaced or left to escape, each
 * summed up in a returned string or number. A scenario keeps its own local log or counters, and
 * its handlers and finally blocks write to them, so the result shows which blocks ran and in what
 * order. Moving a statement across one that throws therefore changes the result. GameError carries
 * a code that filters can test, WrappedError alters the message it reports, and Resource writes
 * its opening and closing into the caller's log. Escapes and EscapesNative let their exception
 * reach the caller instead.
 */
namespace ScriptCorpus;

public class GameError : Exception
{
    public GameError(string message, int code) : base(message) => Code = code;

    public int Code { get; }
}

public class WrappedError : Exception
{
    public WrappedError(string message, Exception inner) : base(message, inner) { }

    /// <summary>
    /// The prefix is added at each read, while the stored text stays as passed: "outer" reads back
    /// as "wrapped: outer".
    /// </summary>
    public override string Message => "wrapped: " + base.Message;
}

// throw, catch by type, filters, finally, fault-like paths, rethrow and nested handlers.
public static class Exceptions
{
    public static string CatchByType()
    {
        var r = new List<string>();
        // The five rounds give ane:p, ae:bad, big game:42, game:h1 and
        // other:InvalidOperationException.
        foreach (var k in new[] { 0, 1, 2, 3, 4 })
        {
            try
            {
                Throw(k);
                r.Add("none");
            }
            catch (ArgumentNullException e)
            {
                // ArgumentNullException derives from ArgumentException, so its clause has to stand
                // before the base type's clause to be chosen.
                r.Add("ane:" + e.ParamName);
            }
            catch (ArgumentException e)
            {
                r.Add("ae:" + e.Message);
            }
            catch (GameError e) when (e.Code > 10)
            {
                // Code 42 passes the filter; code 1 fails it, and the search moves on to the
                // unfiltered GameError clause below.
                r.Add("big game:" + e.Code);
            }
            catch (GameError e)
            {
                r.Add("game:" + e.Message + e.Code);
            }
            catch (Exception e)
            {
                r.Add("other:" + e.GetType().Name);
            }
        }
        return string.Join(",", r);
    }

    /// <summary>
    /// A k outside 0 to 4 matches no case and returns normally, which CatchByType would log as
    /// "none".
    /// </summary>
    private static void Throw(int k)
    {
        switch (k)
        {
            case 0: throw new ArgumentNullException("p");
            case 1: throw new ArgumentException("bad");
            case 2: throw new GameError("g", 42);
            case 3: throw new GameError("h", 1);
            case 4: throw new InvalidOperationException();
        }
    }

    public static string Finally()
    {
        var log = new List<string>();
        // Round 0 logs try0, end0, fin0, outer0; round 1 logs try1, fin1, caught1, outer1; round 2
        // logs try2, fin2, outer2.
        for (int i = 0; i < 3; i++)
        {
            try
            {
                try
                {
                    log.Add("try" + i);
                    if (i == 1) throw new InvalidOperationException("x");
                    // The jump leaves both try blocks, so both finally blocks run before the loop
                    // steps i.
                    if (i == 2) continue;
                    log.Add("end" + i);
                }
                finally
                {
                    log.Add("fin" + i);
                }
            }
            catch (InvalidOperationException)
            {
                log.Add("caught" + i);
            }
            finally
            {
                log.Add("outer" + i);
            }
        }
        return string.Join(",", log);
    }

    public static string ReturnThroughFinally()
    {
        var log = new List<string>();
        int F()
        {
            try
            {
                return 1;
            }
            finally
            {
                log.Add("f");
            }
        }
        // Operands are evaluated left to right: F returns 1 and its finally fills the log before
        // Join reads it, giving "1f".
        return F() + string.Join("", log);
    }

    public static string Rethrow()
    {
        var log = new List<string>();
        try
        {
            try
            {
                throw new GameError("inner", 5);
            }
            catch (GameError e)
            {
                log.Add("first " + e.Code);
                // A bare throw passes on the same object, so the outer handler still sees a
                // GameError with the message "inner".
                throw;
            }
        }
        catch (Exception e)
        {
            log.Add("second " + e.Message + " " + (e is GameError));
        }
        try
        {
            try { int.Parse("zz"); }
            catch (FormatException e) { throw new WrappedError("outer", e); }
        }
        catch (WrappedError e)
        {
            // Logs "wrapped: outer/FormatException"; the parse failure survives only as the inner
            // exception.
            log.Add(e.Message + "/" + e.InnerException!.GetType().Name);
        }
        return string.Join(";", log);
    }

    /// <summary>
    /// Each failure is raised by the runtime or its library rather than by a throw statement. Where
    /// e.Message is logged, the wording is the runtime's own.
    /// </summary>
    public static string NativeExceptions()
    {
        var r = new List<string>();
        try { new List<int>()[3] = 1; } catch (ArgumentOutOfRangeException e) { r.Add(e.GetType().Name); }
        try { new Dictionary<string, int>()["k"].ToString(); } catch (KeyNotFoundException e) { r.Add(e.Message); }
        try { object o = "s"; r.Add(((int)o).ToString()); } catch (InvalidCastException e) { r.Add(e.Message); }
        try { string? s = null; r.Add(s!.Length.ToString()); } catch (NullReferenceException) { r.Add("nre"); }
        try { Convert.ToInt32("1.5"); } catch (FormatException) { r.Add("format"); }
        return string.Join("|", r);
    }

    public static string Filters()
    {
        var log = new List<string>();
        bool Log(string s)
        {
            log.Add(s);
            return s.StartsWith("y");
        }
        try
        {
            try
            {
                // Filters are tried while the handler is being searched for, before any finally
                // runs. "n1" declines, "y2" accepts, and only then does unwinding add "fin", so
                // the result is "n1,y2,fin,caught boom".
                throw new Exception("boom");
            }
            catch (Exception) when (Log("n1"))
            {
                log.Add("wrong");
            }
            finally
            {
                log.Add("fin");
            }
        }
        catch (Exception e) when (Log("y2"))
        {
            log.Add("caught " + e.Message);
        }
        return string.Join(",", log);
    }

    // Loops whose arithmetic, compares and field loads fail inside protected regions, at their
    // edges, and in their handlers.
    public static string FailuresInTightLoops()
    {
        Node? n = new Node(1, new Node(2));
        int total = 0, caught = 0, finals = 0;
        for (int i = 0; i < 4; i++)
        {
            try
            {
                // On a null n this load throws before total or n is changed, so the remaining
                // rounds fail in the same way.
                total += n!.Value;
                n = n.Next;
            }
            catch (NullReferenceException)
            {
                caught++;
            }
            finally
            {
                finals += i;
            }
        }
        // With caught at 2, zero is 0 and the divisors below are -1, 0 and 1: quotient goes to
        // -12, then 988 through the handler, then 1000.
        int zero = caught - 2, quotient = 0;
        for (int i = 0; i < 3; i++)
        {
            try
            {
                quotient += 12 / (zero + i - 1);
            }
            catch (DivideByZeroException) when (i == 1)
            {
                quotient += 1000;
            }
        }
        int j = 0, k = 10;
        try
        {
            while (j < k) j += 3;
            // The loop leaves j at 12 (0, 3, 6, 9, 12), so the sum passes int.MaxValue and throws
            // before k is assigned; the handler then sets k to -12.
            checked { k = int.MaxValue - 1 + j; }
        }
        catch (OverflowException)
        {
            k = -j;
        }
        return $"{total} {caught} {finals} {quotient} {j} {k}";
    }

    // Field updates and loads folded into one step, failing on a missing object mid-list.
    public static string FieldUpdatesOnNull()
    {
        var nodes = new Node?[] { new Node(1), null, new Node(3) };
        int step = 5, done = 0, failed = 0;
        string trail = "";
        foreach (var n in nodes)
        {
            try
            {
                // For the null entry the read of Value throws first, so done and trail stay
                // untouched. For a live node, a Value of 1 becomes 6, then 12, then 13.
                n!.Value += step;
                n.Value <<= 1;
                n.Value++;
                var next = n.Next;
                if (next == null) trail += "end;";
                done++;
            }
            catch (NullReferenceException)
            {
                failed++;
            }
        }
        var c = new Counter();
        c.Increment();
        c.Count += step;
        bool flag = done > 1;
        if (flag) trail += "flag";
        return $"{nodes[0]!.Value} {nodes[2]!.Value} {done} {failed} {trail} {c.Count}";
    }

    // Element loads and constant divisions folded into one step, failing where the plain
    // instructions would.
    public static string ElementLoadsAndDivisions()
    {
        var ints = new[] { 7, -8, 9 };
        var words = new[] { "a", "b" };
        uint[] big = { uint.MaxValue };
        int[]? none = null;
        int sum = 0, caught = 0;
        // The inclusive bound makes the last round, i = 3, read past the end on purpose and raise
        // caught to 1.
        for (int i = 0; i <= ints.Length; i++)
        {
            try
            {
                // Division truncates toward zero and a remainder takes the sign of its left
                // operand. The rounds add 3+1+1, then -4-2+1, then 4+0+1, leaving sum at 5.
                sum += ints[i] / 2 + ints[i] % 3 + words[i % 2].Length;
            }
            catch (IndexOutOfRangeException)
            {
                caught++;
            }
        }
        try
        {
            int k = 0;
            sum += none![k];
        }
        catch (NullReferenceException)
        {
            caught += 10;
        }
        int min = int.MinValue, quotient;
        try
        {
            // The true quotient, 2147483648, does not fit in an int, so the division throws even
            // without a checked context.
            quotient = min / -1;
        }
        catch (OverflowException)
        {
            quotient = -1;
        }
        int zero = 0;
        try
        {
            // The remainder throws before the compound assignment stores anything, so quotient is
            // still -1 when the handler takes it to -101.
            quotient += 5 % zero;
        }
        catch (DivideByZeroException)
        {
            quotient -= 100;
        }
        int j = 0;
        return $"{sum} {caught} {big[j]} {quotient} {ints[j] / -7} {-9 % 4}";
    }

    public static int Escapes() => Depth(3);

    /// <summary>
    /// For n = 3 the throw comes four calls deep, with three additions still pending that never
    /// complete.
    /// </summary>
    private static int Depth(int n) => n == 0 ? throw new GameError("deep failure", n) : Depth(n - 1) + 1;

    /// <summary>
    /// The FormatException comes from library code and passes through with no handler here, so
    /// ToString is never reached.
    /// </summary>
    public static string EscapesNative() => int.Parse("not a number").ToString();

    public static string Using()
    {
        var log = new List<string>();
        using (var r = new Resource(log, "a"))
        {
            // Disposal runs in reverse order of declaration, at the end of the enclosing block:
            // open a, open b, body, close b, close a.
            using var r2 = new Resource(log, "b");
            log.Add("body");
        }
        try
        {
            // r3 is disposed while the exception unwinds, so "close c" is logged before "caught".
            using var r3 = new Resource(log, "c");
            throw new Exception("x");
        }
        catch
        {
            log.Add("caught");
        }
        return string.Join(",", log);
    }

    /// <summary>
    /// Nothing in the body runs until enumeration starts. The throw happens on the second MoveNext,
    /// and the finally runs as the exception leaves the iterator.
    /// </summary>
    private static IEnumerable<int> FailingIterator(List<string> log)
    {
        try
        {
            yield return 1;
            throw new InvalidOperationException("mid-iteration");
        }
        finally
        {
            log.Add("iterator finally");
        }
    }

    public static string FaultInIterator()
    {
        var log = new List<string>();
        try
        {
            // Gives "got 1", then "iterator finally", then "caught mid-iteration": the first
            // element is fully handled before the failure arises.
            foreach (var x in FailingIterator(log)) log.Add("got " + x);
        }
        catch (InvalidOperationException e)
        {
            log.Add("caught " + e.Message);
        }
        return string.Join(",", log);
    }

    public static string ReplacedInFinallyAndCatch()
    {
        var log = new List<string>();
        try
        {
            try
            {
                throw new ArgumentException("first");
            }
            finally
            {
                log.Add("finally");
                // This exception is thrown and caught wholly inside the finally, so the pending
                // ArgumentException resumes afterwards and reaches the outer handler as "first".
                try { throw new FormatException("inner"); }
                catch (FormatException e) { log.Add("inner caught " + e.Message); }
            }
        }
        catch (ArgumentException e)
        {
            log.Add("outer " + e.Message);
            try
            {
                throw new InvalidOperationException("from catch");
            }
            catch (InvalidOperationException e2)
            {
                log.Add(e2.Message);
            }
        }
        try
        {
            // An exception that leaves a finally replaces the one in flight, so the handler below
            // sees only KeyNotFoundException with "replacement".
            try { throw new ArgumentException("lost"); }
            finally { throw new KeyNotFoundException("replacement"); }
        }
        catch (Exception e)
        {
            log.Add(e.GetType().Name + ":" + e.Message);
        }
        return string.Join(";", log);
    }

    public static string LockReleasedOnThrow()
    {
        var gate = new object();
        try
        {
            lock (gate) throw new Exception("inside");
        }
        catch (Exception)
        {
        }
        // TryEnter is evaluated first and takes the lock for this thread, so IsEntered then
        // reports true and the result is "True True".
        return Monitor.TryEnter(gate) + " " + Monitor.IsEntered(gate);
    }

    public static string Checked()
    {
        try
        {
            checked
            {
                int x = int.MaxValue;
                // The increment throws inside the checked block, so the return below it is skipped
                // and the handler supplies "System.OverflowException".
                x++;
                return x.ToString();
            }
        }
        catch (OverflowException e)
        {
            return e.GetType().FullName!;
        }
    }
}

// Throws raised again and again in a loop: through a finally in a middle frame, out of a finally,
// past a filter that declines, with a null operand, and out of a catch-only try left by branches.
public static class RepeatedThrows
{
    /// <summary>
    /// Ends in a throw for any n of 0 or more. Frames unwind from the deepest outward, and "f2" is
    /// logged once when the call started at n of 2 or higher.
    /// </summary>
    private static int Depth(int n, List<string> log)
    {
        if (n == 0) throw new GameError("deep", n);
        try { return Depth(n - 1, log) + 1; }
        finally { if (n == 2) log.Add("f" + n); }
    }

    public static string ThroughFramesInALoop()
    {
        var log = new List<string>();
        int total = 0;
        // Fourteen rounds call Depth: seven even ones add 1000 each, and seven odd ones fail the
        // filter and add 7 each. The other rounds add their i, 507 in all, so total ends at 7556
        // with seven log entries, six of them shown.
        for (int i = 0; i < 40; i++)
        {
            try
            {
                if (i % 3 == 0) total += Depth(i % 4, log);
                else total += i;
            }
            catch (GameError e) when (e.Code == 0 && i % 2 == 0) { total += 1000; }
            catch (GameError) { total += 7; }
        }
        return total + ":" + string.Join(",", log.Take(6)) + ":" + log.Count;
    }

    public static string OutOfAFinally()
    {
        var r = new List<string>();
        // Round 0 reports a0 and round 1 reaches "ok1". In round 2 the finally's b2 replaces a2,
        // and in round 3 b3 is thrown although the try block succeeded.
        for (int i = 0; i < 4; i++)
        {
            try
            {
                try { if (i % 2 == 0) throw new InvalidOperationException("a" + i); }
                finally { if (i > 1) throw new ArgumentException("b" + i); }
                r.Add("ok" + i);
            }
            catch (Exception e) { r.Add(e.GetType().Name + ":" + e.Message); }
        }
        return string.Join(";", r);
    }

    public static string NullAndNested()
    {
        var r = new List<string>();
        Exception? none = null;
        for (int i = 0; i < 3; i++)
        {
            // Throwing a null reference raises NullReferenceException in its place.
            try { throw none!; }
            catch (NullReferenceException) { r.Add("null" + i); }
            try
            {
                // Only code 1 passes the inner filter, so "one" appears just before "outer1";
                // codes 0 and 2 go straight to the outer handler.
                try { throw new GameError("inner", i); }
                catch (GameError e) when (e.Code == 1) { r.Add("one"); throw; }
            }
            catch (GameError e) { r.Add("outer" + e.Code); }
        }
        return string.Join(",", r);
    }
}

/// <summary>
/// Makes disposal order visible: the list belongs to the caller and is shared, so entries from
/// several resources interleave with the caller's own.
/// </summary>
public sealed class Resource : IDisposable
{
    private readonly List<string> _log;
    private readonly string _name;

    public Resource(List<string> log, string name)
    {
        _log = log;
        _name = name;
        log.Add("open " + name);
    }

    public void Dispose() => _log.Add("close " + _name);
}

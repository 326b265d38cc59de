/*
 * Scenarios that check where a failure is attributed when arithmetic without side exits comes just
 * before a throwing step. Each public method nests handlers or recursion, then returns a log of
 * the handlers reached together with the final values of its accumulators. Those values matter as
 * much as the log: they show that steps before the failure took effect and that the failing step
 * stored nothing. The private helpers move the failing division or field read into a callee, so
 * that the exception has to cross frames to reach its handler.
 */
namespace ScriptCorpus;

// Failures right after runs of integer steps that cannot fail, each inside an inner handler with an
// outer one around it: a failure reported at an earlier position would be caught by the outer
// handler (or escape) instead of the inner one.
public static class FailurePositions
{
    private static int Divide(int a, int b) => a / b;

    private static int ValueOf(Node? n) => n!.Value + 1;

    /// <summary>
    /// Gives 10 / zero plus n when the divisor is nonzero, so (5, 1) yields 15. With zero = 0 it
    /// throws only at the bottom, past n pending additions.
    /// </summary>
    private static int Countdown(int n, int zero) => n == 0 ? 10 / zero : Countdown(n - 1, zero) + 1;

    /// <summary>
    /// Needs n of at least 2 to meet the guarded frame. That frame turns a failure into -50, and
    /// each outer frame then adds 1: n = 6 gives -46 for a zero divisor.
    /// </summary>
    private static int GuardedCountdown(int n, int zero)
    {
        if (n == 2)
        {
            try
            {
                return Countdown(n - 1, zero);
            }
            catch (DivideByZeroException)
            {
                return -50;
            }
        }
        return GuardedCountdown(n - 1, zero) + 1;
    }

    public static string DivisionsAfterIntegerRuns()
    {
        var log = "";
        int zero = 0, acc = 0;
        long wide = 0;
        for (int i = 0; i < 3; i++)
        {
            try
            {
                var n = new Node(i);
                try
                {
                    acc += (i ^ 3) + (i * 5 & 7);
                    acc ^= i << 2;
                    // The divisor is -1, 0, then 1. Round 1 fails here, after acc has already
                    // moved to -94 by the two steps above.
                    acc += 100 / (zero + i - 1);
                    log += "a;";
                    wide += acc;
                    // The divisor is -2, -1, then 0. Round 2 fails here with wide already
                    // increased by acc, so the run ends with acc 17 and wide -79.
                    wide += 7L % (zero + i - 2);
                    log += "b;";
                }
                catch (DivideByZeroException)
                {
                    log += "inner" + i + n.Value + ";";
                }
            }
            catch (DivideByZeroException)
            {
                log += "outer;";
            }
        }
        return log + acc + " " + wide;
    }

    public static string NullFieldsAfterIntegerRuns()
    {
        var nodes = new Node?[] { new Node(1), null, new Node(3) };
        var log = "";
        int total = 0;
        try
        {
            for (int r = 0; r < 2; r++)
            {
                foreach (var n in nodes)
                {
                    try
                    {
                        // Runs even for the null node, so that entry adds 5 in round 0 and 6 in
                        // round 1 before the next line throws.
                        total += (r * 3) ^ 5;
                        total += n!.Value & 31;
                        total ^= r + 1;
                        // Over the two rounds a Value of 1 goes to 2, then to 3 and 6.
                        n.Value += r;
                        n.Value <<= 1;
                        var next = n.Next;
                        log += next == null ? "e" : "n";
                    }
                    catch (NullReferenceException)
                    {
                        log += "x" + r;
                    }
                }
            }
        }
        catch (NullReferenceException)
        {
            log += "outer";
        }
        return log + " " + total + " " + nodes[0]!.Value + " " + nodes[2]!.Value;
    }

    public static string ElementsAfterLoopSteps()
    {
        var data = new[] { 4, 8, 15, 16 };
        var log = "";
        int sum = 0, stores = 0;
        try
        {
            try
            {
                for (int i = 0; i <= data.Length; i++)
                {
                    // Takes effect for i = 4 too, before the load beyond the end fails: sum is 55
                    // after four elements and 63 at the failure.
                    sum += i * 2;
                    sum += data[i];
                }
            }
            catch (IndexOutOfRangeException)
            {
                log += "load;";
            }
            try
            {
                for (int i = 0; i < 10; i += 3)
                {
                    // Writes 0 at index 0 and 1 at index 3; index 6 is out of range, so data ends
                    // as 0,8,15,1 and stores as 1.
                    stores = stores + (i & 1);
                    data[i] = stores;
                }
            }
            catch (IndexOutOfRangeException)
            {
                log += "store;";
            }
            // data has four elements, so this picks null and the load below fails with sum left at
            // 63.
            int[]? none = data.Length > 10 ? data : null;
            try
            {
                int k = sum & 1;
                sum += none![k];
            }
            catch (NullReferenceException)
            {
                log += "null;";
            }
        }
        catch (Exception)
        {
            log += "outer;";
        }
        return log + sum + " " + stores + " " + string.Join(",", data);
    }

    public static string CheckedArithmeticAfterIntegerRuns()
    {
        var log = "";
        int big = int.MaxValue - 2, acc = 1;
        long wide = long.MaxValue - 1;
        uint zero = 0;
        for (int i = 0; i < 4; i++)
        {
            try
            {
                acc += (i * 7) ^ 3;
                try
                {
                    acc ^= i;
                    switch (i)
                    {
                        // Only the inner sum is checked, and it fits. Adding it to acc wraps
                        // instead of throwing, and the mask below then leaves 2.
                        case 0: acc += checked(big + i + 1); break;
                        case 1: acc += checked(big + i + 5); break;
                        // The long subtraction fits, but narrowing the result to int overflows.
                        case 2: acc += checked((int)(wide - acc)); break;
                        // Reached with i = 3, where the unsigned divisor is 0.
                        default: acc += (int)(7u / (zero + (uint)(i - 3))); break;
                    }
                    log += "ok" + i + ";";
                }
                catch (OverflowException)
                {
                    log += "ovf" + i + ";";
                }
                catch (DivideByZeroException)
                {
                    log += "div" + i + ";";
                }
                // Brings acc into 0 to 65535, whichever inner path was taken. The subtraction
                // below is then negative, so its checked conversion to ulong throws into the outer
                // handler each round. The final acc is 47.
                acc &= 0xffff;
                ulong u = checked((ulong)(acc - 70000));
                log += u;
            }
            catch (OverflowException)
            {
                log += "outer" + i + ";";
            }
        }
        return log + acc;
    }

    public static string FailuresInCallsRunInTheCallersFrame()
    {
        var log = "";
        Node? missing = null;
        var one = new Node(5);
        int acc = 0;
        for (int i = 0; i < 3; i++)
        {
            try
            {
                try
                {
                    acc += (i ^ 1) + 2;
                    // Divisors are -1, 0 and 1. In round 1 the callee throws before acc is
                    // updated, so acc keeps only the addition above.
                    acc += Divide(acc, i - 1);
                    // In round 2 the null node throws inside ValueOf; the inner handler takes only
                    // DivideByZeroException, so the outer one logs "null2".
                    acc += ValueOf(i == 2 ? missing : one);
                    log += "ok" + i + ";";
                }
                catch (DivideByZeroException)
                {
                    log += "div" + i + ";";
                }
            }
            catch (NullReferenceException)
            {
                log += "null" + i + ";";
            }
        }
        return log + acc;
    }

    public static string FailuresDeepInRecursion()
    {
        var log = "";
        int zero = 0;
        try
        {
            log += Countdown(5, 1) + ";";
            // The throw discards this whole append, so log still holds just "15;" when the handler
            // adds to it.
            log += Countdown(5, zero) + ";";
        }
        catch (DivideByZeroException)
        {
            log += "caught at the top;";
        }
        log += GuardedCountdown(6, zero) + ";";
        log += GuardedCountdown(6, 1);
        return log;
    }
}

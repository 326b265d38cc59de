namespace ScriptCorpus;

// Finally blocks left every way there is, in loops, so a finally entered by the common leave and
// one entered any other way (another target, several finallies, an unwinding exception) meet in
// the same code; failures from fused steps inside protected code, and element calls indexed by a
// remainder whose operand may be negative, out of range or name a null element.
public static class FinallyExits
{
    public static string EveryExitKind()
    {
        var log = new List<string>();
        int total = 0;
        for (int i = 0; i < 9; i++)
        {
            try
            {
                total += i % 4;
                if (i == 1) continue;
                if (i == 3) throw new InvalidOperationException("three");
                if (i == 5) total += Returned(i, log);
                if (i == 7) break;
                total *= 3;
            }
            catch (InvalidOperationException e)
            {
                log.Add("caught " + e.Message);
            }
            finally
            {
                log.Add("f" + i);
                total ^= 5;
            }
        }
        return total + " " + string.Join(",", log);
    }

    private static int Returned(int i, List<string> log)
    {
        try
        {
            if (i > 4) return i * 10;
            log.Add("no return");
        }
        finally
        {
            log.Add("ret" + i);
        }
        return -1;
    }

    // An exception passing through a finally whose code itself runs a try/finally: the inner
    // finally, left normally, must not take the outer one's unwinding for its own leave.
    public static string NormalFinallyInsideUnwinding()
    {
        var log = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            try
            {
                try
                {
                    if (i % 2 == 1) throw new ArgumentException("odd" + i);
                    log.Add("body" + i);
                }
                finally
                {
                    try
                    {
                        log.Add("inner" + i);
                    }
                    finally
                    {
                        log.Add("innermost" + i);
                    }
                }
            }
            catch (ArgumentException e)
            {
                log.Add(e.Message);
            }
        }
        return string.Join(",", log);
    }

    // A failure inside a finally entered by the common leave, caught outside it; later leaves
    // through the same finally still go where they should.
    public static string FailureInsideFinally()
    {
        var log = new List<string>();
        int[] data = { 1, 2, 3 };
        for (int i = 0; i < 6; i++)
        {
            try
            {
                try
                {
                    log.Add("t" + i);
                }
                finally
                {
                    log.Add("v" + data[i]);
                }
            }
            catch (IndexOutOfRangeException)
            {
                log.Add("range" + i);
            }
        }
        return string.Join(",", log);
    }

    // Fused steps failing inside a try (a division by a local that reaches zero, an element past
    // the end, a field of a null object) reach the handler with the state before the failure.
    public static string FusedFailuresInTry()
    {
        var log = new List<string>();
        int[] data = new int[4];
        Node? node = new Node(5);
        int total = 0;
        for (int i = 0; i < 8; i++)
        {
            try
            {
                total += 100 / (i - 2);
                data[i % 5] += i;
                if (i == 6) node = null;
                total += node!.Value & 7;
            }
            catch (DivideByZeroException)
            {
                log.Add("div" + i + ":" + total);
            }
            catch (IndexOutOfRangeException)
            {
                log.Add("idx" + i + ":" + total);
            }
            catch (NullReferenceException)
            {
                log.Add("null" + i + ":" + total);
            }
            finally
            {
                total++;
            }
        }
        return total + " " + string.Join(",", log) + " " + string.Join(",", data);
    }

    // A leave through two finallies (break out of nested tries), one through the inner only,
    // and the common leave through each, in the same loop.
    public static string NestedFinallies()
    {
        var log = new List<string>();
        int i = 0;
        while (true)
        {
            try
            {
                try
                {
                    i++;
                    if (i == 4) break;
                    if (i == 2) goto Outer;
                    log.Add("a" + i);
                }
                finally
                {
                    log.Add("in" + i);
                }
                Outer:
                log.Add("b" + i);
            }
            finally
            {
                log.Add("out" + i);
            }
        }
        return string.Join(",", log);
    }

    // shapes[i % k].M() with i negative (a negative remainder, out of range), and with a null
    // element: each fails as the element load or the call would, after the calls before it.
    public static string RemainderIndexedCalls()
    {
        Shape?[] shapes = { new Circle(1), new Rect(2, 3), null, new Square(2) };
        IValue[] values = { new ClassValue { V = 3 }, new StructValue { V = 4 }, new ClassValue { V = 5 } };
        var log = new List<string>();
        foreach (var (from, to) in new[] { (-5, 0), (0, 9), (3, 6), (5, 6), (int.MaxValue - 7, int.MaxValue - 1) })
        {
            var progress = new List<int>();
            try
            {
                log.Add(ElementCalls(shapes, values, from, to, progress).ToString("F3"));
            }
            catch (IndexOutOfRangeException)
            {
                log.Add("idx");
            }
            catch (NullReferenceException)
            {
                log.Add("null");
            }
            log.Add(string.Join("/", progress));
        }
        return string.Join(",", log);
    }

    private static double ElementCalls(Shape?[] shapes, IValue[] values, int from, int to, List<int> progress)
    {
        double area = 0;
        int total = 0;
        for (int i = from; i < to; i++)
        {
            progress.Add(i);
            total += values[i % 3].Get();
            progress.Add(total);
            if (i != 5) area += shapes[i % 4]!.Area();
            progress.Add((int)area);
        }
        return area + total;
    }
}

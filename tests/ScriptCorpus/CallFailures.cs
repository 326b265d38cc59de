namespace ScriptCorpus;

// Devirtualized and delegate calls that fail or change their receiver: a null receiver met by an
// inlined-target site after calls that worked, a struct boxed in an interface array changed
// through the interface and read back, a null delegate, and delegate targets that fail while
// they run as number computations (a closure dividing by its argument) or as frames.
public static class CallFailures
{
    public static string NullReceivers()
    {
        Shape?[] shapes = { new Circle(1), new Rect(2, 3), new Square(2), null };
        var log = new List<string>();
        for (int round = 0; round < 6; round++)
        {
            var progress = new List<int>();
            try
            {
                log.Add((round < 3 ? Areas(shapes, round, progress) : ElementAreas(shapes, round, progress)).ToString("F3"));
            }
            catch (NullReferenceException)
            {
                log.Add("null");
            }
            log.Add(string.Join("/", progress));
        }
        return string.Join(",", log);
    }

    private static double Areas(Shape?[] shapes, int round, List<int> progress)
    {
        double area = 0;
        for (int i = 0; i < 8; i++)
        {
            var s = shapes[(i + round) & 3];
            area += s!.Area();
            progress.Add(i);
        }
        return area;
    }

    private static double ElementAreas(Shape?[] shapes, int count, List<int> progress)
    {
        double area = 0;
        for (int i = 0; i < count; i++)
        {
            area += shapes[i % 4]!.Area();
            progress.Add((int)area);
        }
        return area;
    }

    public static string StructThroughInterface()
    {
        IValue[] values = { new StructValue { V = 1 }, new ClassValue { V = 2 } };
        var local = new StructValue { V = 5 };
        IValue boxed = local;
        int total = 0;
        for (int i = 0; i < 6; i++)
        {
            values[i & 1].Bump();
            total += values[i & 1].Get();
            boxed.Bump();
        }
        return $"{total} {values[0].Get()} {values[1].Get()} {boxed.Get()} {local.V} {values[0]}";
    }

    public static string FailingDelegates()
    {
        var log = new List<string>();
        int k = 3;
        Func<int, int> divide = x => 100 / (x - k);
        Func<int, int, int> combine = (a, b) => a * 31 + b;
        Func<int, int>? missing = null;
        Func<int, int> thrower = x => x < 2 ? x : throw new InvalidOperationException("at " + x);
        int total = 0;
        for (int i = 0; i < 6; i++)
        {
            try
            {
                total = combine(total, divide(i)) & 0xffff;
                total += thrower(i - 2);
                if (i == 5) total += missing!(i);
            }
            catch (DivideByZeroException)
            {
                log.Add("div" + i + ":" + total);
            }
            catch (InvalidOperationException e)
            {
                log.Add(e.Message + ":" + total);
            }
            catch (NullReferenceException)
            {
                log.Add("null" + i + ":" + total);
            }
        }
        return total + " " + string.Join(",", log);
    }
}

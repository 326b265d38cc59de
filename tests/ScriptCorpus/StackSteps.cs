namespace ScriptCorpus;

// A class ordered by its key only, so which of two equal objects a call returns shows.
public sealed class KeyedItem(int key, string tag) : IComparable<KeyedItem>
{
    public int Key { get; } = key;
    public string Tag { get; } = tag;

    public int CompareTo(KeyedItem? other) => Key.CompareTo(other!.Key);

    public override string ToString() => Key + Tag;
}

public readonly struct KeyedValue(int key, char tag) : IComparable<KeyedValue>
{
    public int Key { get; } = key;
    public char Tag { get; } = tag;

    public int CompareTo(KeyedValue other) => Key.CompareTo(other.Key);

    public override string ToString() => Key + "" + Tag;
}

// An int stack that can be derived from, and a derived one with fields of its own after the
// base's: one call site meets receivers of both types.
public class OpenStack
{
    private int[] _items = new int[2];

    public int Count { get; private set; }

    public void Push(int item)
    {
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        _items[Count++] = item;
    }

    public int Pop() => _items[--Count];
}

public sealed class MarkedStack : OpenStack
{
    public int Mark = 40;
    public string Name = "m";
}

// A type initializer that has not run when a pop first feeds its select.
public static class StepLimits
{
    public static string Log = "";
    private static readonly int Bias;

    static StepLimits()
    {
        Log += "init;";
        Bias = 1;
    }

    public static T Larger<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) > 0 ? a : b;

    public static int Biased(int v) => v + Bias;
}

// Pushes and pops of small generic stacks whose arguments come straight from locals and constants
// (a receiver, a value, a sum of two locals, a total under the receiver), through every way the
// step gives way to the callee's own code: a full array, an empty stack, no array, no receiver.
public static class StackSteps
{
    private static T Max<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) >= 0 ? a : b;

    public static string PushArgumentShapes()
    {
        var p = new Pile<int>(2);
        int k = 1000, j = -3;
        for (int i = 0; i < 6; i++)
        {
            p.Push(i);
            p.Push(7);
            p.Push(i + k);
            p.Push(k - i);
            p.Push(i * j);
            p.Push(i << 33);
            p.Push(j ^ i);
            p.Push(int.MaxValue + i);
        }
        var log = p.Count + ":";
        int total = 0, a = 3, b = -2;
        while (p.Count > 4)
        {
            total += p.Pop();
            total = total * 3 + p.Pop();
            total = a * b + p.Pop() - total;
            log += (100 - p.Pop()) + ",";
        }
        return log + total + ":" + p.Count;
    }

    // Pops until the stack fails, noting the total after each; no handler here, so the pops run as steps.
    private static int Drain(Pile<int> p, Node seen, int total)
    {
        while (true)
        {
            total += p.Pop();
            seen.Value = total;
            total = total * 2 + p.Pop();
            seen.Value = -total;
        }
    }

    private static int PopOnto(Pile<int>? p, int total) => total + p!.Pop();

    private static int PushThenPop(Pile<int>? p, int total)
    {
        p!.Push(total + 1);
        return total + p.Pop();
    }

    public static string FailuresAtTheirPositions()
    {
        var log = "";
        var seen = new Node(0);
        for (int n = 0; n < 4; n++)
        {
            var p = new Pile<int>(1);
            for (int i = 0; i < n; i++) p.Push(i + 5);
            try
            {
                try
                {
                    log += Drain(p, seen, n);
                }
                catch (IndexOutOfRangeException)
                {
                    log += "empty" + p.Count + ":" + seen.Value + ";";
                }
            }
            catch (Exception e)
            {
                log += "outer " + e.GetType().Name + ";";
            }
        }
        var q = new Pile<int>(2);
        log += PushThenPop(q, 3) + ":" + q.Count + ";";
        try
        {
            log += PopOnto(null, 1);
        }
        catch (NullReferenceException)
        {
            log += "noreceiver;";
        }
        try
        {
            log += PushThenPop(null, 1);
        }
        catch (NullReferenceException)
        {
            log += "nopush;";
        }
        q.Drop();
        try
        {
            log += PushThenPop(q, 2);
        }
        catch (NullReferenceException)
        {
            log += "noarray" + q.Count + ";";
        }
        try
        {
            log += PopOnto(q, 2);
        }
        catch (NullReferenceException)
        {
            log += "noarraypop" + q.Count + ";";
        }
        return log;
    }

    public static string InstantiationsThroughSteps()
    {
        var longs = new Pile<long>(1);
        var floats = new Pile<float>(1);
        var objects = new Pile<KeyedItem>(1);
        var values = new Pile<KeyedValue>(1);
        int k = 4;
        for (int i = 0; i < 5; i++)
        {
            longs.Push(i + k);
            longs.Push((1L << 35) * i);
            floats.Push(i + k);
            floats.Push(i * 0.5f);
            objects.Push(new KeyedItem(i + k, "o"));
            values.Push(new KeyedValue(i - k, 'v'));
        }
        long wide = 0;
        float sum = 0;
        var log = "";
        while (objects.Count > 0)
        {
            wide += longs.Pop();
            wide = wide * 3 + longs.Pop();
            sum += floats.Pop();
            sum = sum * 2 - floats.Pop();
            log += objects.Pop() + "" + values.Pop() + ",";
        }
        return log + wide + ":" + sum;
    }

    private static T Min<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) < 0 ? a : b;

    private static T Second<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) != 0 ? b : a;

    // Pops whose result is selected against a constant right away, in every arrangement of the
    // callee's test and returns, before and after a type initializer runs.
    public static string PopsFeedingSelects()
    {
        var p = new Pile<int>(2);
        int[] xs = [int.MinValue, -4, 3, 3, 9, int.MaxValue];
        var log = StepLimits.Log + "|";
        for (int round = 0; round < 2; round++)
        {
            foreach (var x in xs)
                for (int k = 0; k < 5; k++) p.Push(x);
            int total = 0;
            while (p.Count > 0)
            {
                total = total * 3 + Max(p.Pop(), 3);
                total ^= Min(p.Pop(), 3);
                total += Second(p.Pop(), 3);
                total -= StepLimits.Larger(p.Pop(), 3);
                total += Max(p.Pop(), int.MinValue);
            }
            log += total + ":" + p.Count + ":" + StepLimits.Log + ":" + StepLimits.Biased(round) + ";";
        }
        return log;
    }

    // Loops whose last step pops into a total and whose test is the count of the stack just popped
    // (or of another one), against constants on either side of the counts reached.
    public static string DrainLoops()
    {
        var p = new Pile<int>(4);
        var q = new Pile<int>(4);
        var log = "";
        int total0 = 0;
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 9; i++) p.Push(i * 5 - round);
            for (int i = 10 + round; i > 0; i -= 3) q.Push(i);
            for (int i = int.MaxValue - 2; i != int.MinValue + 1; i++) q.Push(i - round);
            while (q.Count > 0) total0 += q.Pop();
            q.Push(round);
            int total = 0;
            while (p.Count > 6) total += p.Pop();
            log += total + "," + p.Count + ";";
            while (p.Count >= 2) total -= p.Pop();
            log += total + "," + p.Count + ";";
            do total ^= p.Pop(); while (p.Count != 0);
            log += total + "," + p.Count + ";";
            for (int i = 0; i < 3; i++) p.Push(i + round);
            while (q.Count > 0) total += p.Pop() + q.Pop();
            while (q.Count < 2)
            {
                q.Push(round);
                total = total * 3 + p.Pop();
            }
            q.Pop();
            q.Pop();
            log += total + "," + p.Count + "," + q.Count + ";";
            while (p.Count > 0) total += p.Pop();
            log += total + ";";
        }
        log += total0 + ";";
        try
        {
            int total = 0;
            while (p.Count < 1) total += p.Pop();
            log += "unreached" + total;
        }
        catch (IndexOutOfRangeException)
        {
            log += "empty" + p.Count;
        }
        return log;
    }

    public static string ReceiversOfTwoTypes()
    {
        OpenStack[] stacks = [new OpenStack(), new MarkedStack(), new OpenStack()];
        int total = 0;
        for (int i = 0; i < 12; i++)
        {
            var s = stacks[i % 3];
            s.Push(i * 7);
            s.Push(i);
            total += s.Pop();
            if ((i & 3) == 3) total = total * 2 + s.Pop();
        }
        var marked = (MarkedStack)stacks[1];
        var log = total + ":" + marked.Mark + marked.Name + ":";
        foreach (var s in stacks)
        {
            int sum = 0;
            while (s.Count > 0) sum += s.Pop();
            log += sum + ",";
        }
        return log;
    }

    public static string MaxOverEqualValues()
    {
        int x = 25;
        var p = new Pile<int>(4);
        p.Push(25);
        p.Push(x);
        p.Push(24);
        int total = 0;
        while (p.Count > 0) total = total * 10 + Max(p.Pop(), 25);
        var log = total + ":" + Max(x, x) + ":" + Max(-0, 0) + ":" + Max(long.MinValue, long.MinValue);
        log += ":" + Max(new KeyedItem(1, "a"), new KeyedItem(1, "b")) + ":" + Max(new KeyedItem(0, "c"), new KeyedItem(1, "d"));
        log += ":" + Max(new KeyedValue(2, 'a'), new KeyedValue(2, 'b')) + ":" + Max(new KeyedValue(1, 'c'), new KeyedValue(2, 'd'));
        log += ":" + Max(float.NaN, float.NaN) + ":" + Max("same", "same");
        return log;
    }
}

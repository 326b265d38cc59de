/*
 * Runs small deterministic workloads, each centred on one kind of work such as integer arithmetic,
 * virtual calls, struct fields, dictionaries, generics, exceptions or delegates. Every kernel
 * builds its own data, loops over it and folds the results into one int, so a wrong step anywhere
 * tends to show in the returned number. The kernels share no state and can run in any order. The
 * generic stack and pair at the end serve only the generic kernel.
 */
using System.Text;

namespace ScriptCorpus;

public struct Particle
{
    public Vec2 Position, Velocity;
}

// Small workloads used both as oracle cases and as the interpreter's benchmark kernels.
public static class Kernels
{
    public static int Recursion() => (int)Arithmetic.Fibonacci(20);

    public static int IntegerLoop()
    {
        int acc = 0;
        for (int i = 0; i < 20000; i++)
        {
            acc += i * 7 % 13;
            acc ^= i << 3;
        }
        return acc;
    }

    public static int FieldsAndArrays()
    {
        var data = new int[256];
        var holder = new Node(0);
        for (int round = 0; round < 40; round++)
            for (int i = 0; i < data.Length; i++)
            {
                // Elements keep growing from round to round: data[100] ends as 40 * 100 plus the
                // sum of 0 to 39, which is 4780.
                data[i] += i + round;
                holder.Value += data[i] & 15;
            }
        return holder.Value + data[100];
    }

    public static int VirtualCalls()
    {
        Shape[] shapes = { new Circle(1), new Rect(2, 3), new Square(2) };
        IValue[] values = { new ClassValue { V = 1 }, new StructValue { V = 2 } };
        double area = 0;
        int total = 0;
        for (int i = 0; i < 3000; i++)
        {
            // The three shapes and two values alternate, so the receiver's type changes at these
            // call sites on every iteration.
            area += shapes[i % 3].Area();
            total += values[i & 1].Get();
        }
        return (int)area + total;
    }

    public static int StringBuilding()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < 500; i++) sb.Append("item").Append(i).Append(';');
        var s = sb.ToString();
        // The text is 3890 characters long and item250 starts at 1890, giving 5780.
        return s.Length + s.IndexOf("item250", StringComparison.Ordinal);
    }

    public static int StructVectors()
    {
        var ps = new Particle[64];
        for (int i = 0; i < ps.Length; i++) ps[i].Velocity = new Vec2(i * 0.5f, -i * 0.25f);
        for (int step = 0; step < 20; step++)
            for (int i = 0; i < ps.Length; i++)
            {
                // Position moves by the velocity from before this step's change to Y, so swapping
                // the two lines changes the sum. Both write to the array element itself, not to a
                // copy.
                ps[i].Position = ps[i].Position + ps[i].Velocity * 0.1f;
                ps[i].Velocity.Y -= 0.01f;
            }
        float sum = 0;
        foreach (var p in ps) sum += p.Position.X + p.Position.Y;
        return (int)(sum * 1000);
    }

    public static int DictionaryUse()
    {
        var d = new Dictionary<int, int>();
        // Each key gathers the sum of all i with that remainder: key 0 gets 0 + 300 + ... + 1800 =
        // 6300, which adds 300 to the sum below.
        for (int i = 0; i < 2000; i++) d[i % 300] = d.TryGetValue(i % 300, out var v) ? v + i : i;
        int sum = 0;
        foreach (var kv in d) sum += kv.Value % 1000;
        return sum;
    }

    public static int NestedLoops()
    {
        int acc = 0;
        for (int i = 0; i < 100; i++)
            for (int j = 0; j < 100; j++)
                acc += (i ^ j) + (i * j & 7);
        return acc;
    }

    public static int ArraySortAndSum()
    {
        var data = new int[500];
        int seed = 12345;
        for (int i = 0; i < data.Length; i++)
        {
            seed = seed * 1103515245 + 12345;
            // The seed wraps and may be negative; the mask still leaves a value from 0 to 65535.
            data[i] = (seed >> 8) & 0xffff;
        }
        Array.Sort(data);
        long sum = 0;
        // The weight depends on the position, so a wrongly sorted array changes the result.
        for (int i = 0; i < data.Length; i++) sum += data[i] * (long)(i & 3);
        return (int)(sum % 1000003) + data[0] + data[^1];
    }

    public static int LinkedListFields()
    {
        Node? head = null;
        for (int i = 0; i < 100; i++) head = new Node(i, head);
        int total = 0;
        for (int round = 0; round < 30; round++)
            for (var n = head; n != null; n = n.Next)
            {
                n.Value += round;
                total += n.Value & 31;
            }
        return total;
    }

    public static int StringDictionary()
    {
        var keys = new string[50];
        for (int i = 0; i < keys.Length; i++) keys[i] = "key" + i;
        var d = new Dictionary<string, int>();
        for (int i = 0; i < 2000; i++)
        {
            var k = keys[i % keys.Length];
            // Each key is hit 40 times, so key j ends at 39000 + 40 * j; the remainders sum to
            // 24000 and the count brings the result to 24050.
            d[k] = d.TryGetValue(k, out var v) ? v + i : i;
        }
        int sum = 0;
        foreach (var k in keys) sum += d[k] % 1000;
        return sum + d.Count;
    }

    public static int ObjectList()
    {
        var list = new List<Node>();
        for (int i = 0; i < 300; i++) list.Add(new Node(i));
        int total = 0;
        for (int round = 0; round < 10; round++)
        {
            for (int i = 0; i < list.Count; i++) total += list[i].Value & round;
            // This changes the nodes, not the list, so the enumerator stays valid. After ten
            // rounds the last node holds 309.
            foreach (var n in list) n.Value++;
        }
        return total + list[^1].Value;
    }

    public static int GenericCode()
    {
        var stack = new KernelStack<int>(64);
        var pairs = new KernelStack<KernelPair<int>>(4);
        int total = 0;
        for (int round = 0; round < 100; round++)
        {
            for (int i = 0; i < 50; i++) stack.Push(i + round);
            while (stack.Count > 0) total += Max(stack.Pop(), 25);
            pairs.Push(new KernelPair<int>(round, total));
            // Second is the current total, so this clears its low eight bits: round 0 sums to 1550
            // and leaves 1536.
            total ^= pairs.Pop().Second & 255;
        }
        return total;
    }

    private static T Max<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) >= 0 ? a : b;

    public static int TryCatchLoop()
    {
        int total = 0;
        for (int i = 0; i < 2000; i++)
        {
            try
            {
                total += i % 7;
                // Thrown four times, at 499, 999, 1499 and 1999, after i % 7 is already added; the
                // finally then flips the low bit whether or not the catch ran.
                if (i % 500 == 499) throw new InvalidOperationException("kernel");
            }
            catch (InvalidOperationException)
            {
                total += 100;
            }
            finally
            {
                total ^= 1;
            }
        }
        return total;
    }

    public static int Lambdas()
    {
        int offset = 3;
        Func<int, int> addOffset = x => x + offset;
        Func<int, int, int> combine = (a, b) => a * 31 + b;
        var data = new List<int>();
        for (int i = 0; i < 200; i++) data.Add(i);
        int total = 0;
        for (int round = 0; round < 5; round++)
        {
            foreach (var x in data) total = combine(total, addOffset(x)) & 0xfffff;
            // Round 0 searches ascending data and finds 150 at index 150; later rounds search the
            // descending list, where 151 is at index 48.
            total += data.FindIndex(x => x == 150 + round);
            data.Sort((a, b) => b.CompareTo(a));
        }
        return total;
    }
}

// A small generic container for the generic code kernel.
public sealed class KernelStack<T>
{
    private T[] _items;

    public KernelStack(int capacity) => _items = new T[capacity];

    public int Count { get; private set; }

    public void Push(T item)
    {
        // Doubling needs a starting capacity of at least 1.
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        _items[Count++] = item;
    }

    /// <summary>
    /// Callers check Count first; the popped item stays in its slot until a push overwrites it.
    /// </summary>
    public T Pop() => _items[--Count];
}

public readonly struct KernelPair<T>
{
    public KernelPair(T first, T second)
    {
        First = first;
        Second = second;
    }

    public T First { get; }
    public T Second { get; }
}

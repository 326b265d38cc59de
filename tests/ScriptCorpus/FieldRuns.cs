/*
 * Reads, writes and comparisons of object fields and array elements, run over both live objects
 * and missing ones. Tally is a plain holder with public fields and a possibly null array, while
 * FloatBag and MiniStack keep counts that index their own arrays. Each public method of FieldRuns
 * walks a small set of cases, catches the expected failure per case and appends the outcome to a
 * string. Many operations go through tiny private helpers, so the same access is also exercised
 * across a call. Evaluation order decides much of the output, since a count may already have moved
 * when its array access fails.
 */
namespace ScriptCorpus;

public sealed class Tally
{
    public int Count;
    public long Total;
    public int[]? Items;
}

// A number field set from a local (combined with a constant), and an array field's length, on
// objects that may be null or hold no array.
public static class FieldRuns
{
    public static string StoresAndLengthsThroughFields()
    {
        var log = "";
        Tally?[] tallies = [new Tally { Items = new int[3] }, null, new Tally()];
        for (int i = 0; i < tallies.Length; i++)
        {
            var t = tallies[i];
            int n = i * 5;
            long big = 1L << 40;
            try
            {
                SetFields(t, n, big);
                // Appended separately from the length, so for the object without an array this
                // part is already in the log when LengthOf throws: "8:1099511627776:npe2-array;".
                log += t!.Count + ":" + t.Total + ":";
                log += LengthOf(t) + ";";
            }
            catch (NullReferenceException)
            {
                log += "npe" + i + (t == null ? "-object" : "-array") + ";";
            }
        }
        return log;
    }

    private static void SetFields(Tally? t, int n, long big)
    {
        // Throws on a null object before anything is stored. On a live one the later writes
        // overwrite this one, so Count ends as n - 2.
        t!.Count = n;
        t.Count = n + 1;
        t.Count = n * 3;
        t.Count = n ^ 6;
        t.Count = n - 2;
        t.Total = big;
    }

    /// <summary>
    /// Adds the length twice, once through a long, so three items give 6.
    /// </summary>
    private static int LengthOf(Tally t) => t.Items!.Length + (int)(long)t.Items.Length;

    // Fields read into locals with a constant, compared and branched on, on live and null
    // objects; inlined getters returning a local.
    public static string FieldReadsAndBranches()
    {
        var log = "";
        Tally?[] tallies = [new Tally { Count = 4 }, new Tally { Count = -3, Total = 9 }, null];
        int limit = 2;
        foreach (var t in tallies)
        {
            try
            {
                log += Classify(t, limit) + ",";
            }
            catch (NullReferenceException)
            {
                log += "npe,";
            }
        }
        var stack = new MiniStack();
        for (int i = 0; i < 7; i++) stack.Push(i * i);
        // In the loop below & binds more loosely than +, so the mask covers the whole sum. Popping
        // 36, 25, 16, 9, 4, 1, 0 gives 33897.
        int sum = 0;
        while (stack.Count > 0) sum = sum * 3 + stack.Pop() & 0xfffff;
        return log + " " + sum + " " + stack.Count + " " + Larger(3, 8) + Larger(9, -1);
    }

    // Loop tests on a container's count against constants, one per comparison, a long field
    // among them; a missing container fails at its first test, its finally still run.
    public static string CountTestsAgainstConstants()
    {
        var log = "";
        var s = new MiniStack();
        for (int i = 0; i < 9; i++) s.Push(i);
        int steps = 0;
        while (s.Count > 3) { s.Pop(); steps++; }
        // Count never drops below -1 here, so the loop ends through the break: steps goes 9, 12,
        // 15, 18 while Count falls from 3 to 0.
        while (s.Count >= -1 && steps < 40) { steps += 3; if (s.Count != 0) s.Pop(); else break; }
        log += steps + ":" + s.Count + ";";
        // Five pushes, then three 1s and two 2s, bring Count to 10. Popping down to 4 adds 35 to
        // steps, and one more pop makes it 54.
        for (int i = 0; i < 5; i++) s.Push(i * 7);
        while (s.Count < 8) s.Push(1);
        while (s.Count <= 9) s.Push(2);
        while (s.Count != 4) steps += s.Pop();
        while (s.Count == 4) { s.Pop(); steps++; }
        log += steps + ":" + s.Count + ";";
        // The shift applies to -5, so Total starts at minus ten times 2^32 and reaches exactly 0
        // after ten additions.
        var t = new Tally { Total = -5L << 33 };
        while (t.Total < -2) t.Total += 1L << 32;
        log += t.Total + ";";
        MiniStack? none = null;
        int finals = 0;
        for (int round = 0; round < 2; round++)
        {
            try
            {
                try
                {
                    while (none!.Count > 0) none.Pop();
                    log += "ran;";
                }
                finally { finals++; }
            }
            catch (NullReferenceException) { log += "npe" + round + ";"; }
            // Round 0 meets null and fails; round 1 meets an empty stack, skips the loop and logs
            // "ran;". finals ends at 2.
            none = round == 0 ? new MiniStack() : null;
        }
        return log + finals;
    }

    private static int CountOf(Tally? t) => t!.Count;

    // Running totals over a field (total = total op (obj.F op k)) with each operation, wrapping,
    // on live and null objects.
    public static string RunningTotalsOverFields()
    {
        var log = "";
        Tally?[] tallies = [new Tally { Count = 7 }, null, new Tally { Count = -40000 }];
        int sum = 1, diff = 2, mixed = 3, product = 5;
        foreach (var t in tallies)
        {
            try
            {
                // On the null object this first read throws, so all four totals keep their values
                // and the handler logs "npe8-5;".
                sum += t!.Count & 31;
                diff -= t.Count | 3;
                mixed ^= t.Count * 65537;
                // Both operations wrap: for Count 7 the sum becomes -2147483642, and multiplied by
                // 5 it becomes -2147483618.
                product *= t.Count + int.MaxValue;
                log += sum + "," + diff + "," + mixed + "," + product + ";";
            }
            catch (NullReferenceException)
            {
                log += "npe" + sum + diff + ";";
            }
        }
        return log;
    }

    // A field compared with another object's array length, where either object or the array
    // may be missing.
    public static string FieldAgainstArrayLength()
    {
        var full = new Tally { Count = 3, Items = new int[3] };
        var roomy = new Tally { Count = 1, Items = new int[4] };
        var bare = new Tally { Count = 0 };
        (Tally?, Tally?)[] cases = [(full, full), (roomy, roomy), (full, roomy), (roomy, full), (null, full), (full, null), (full, bare)];
        var log = "";
        foreach (var (h, g) in cases)
        {
            try
            {
                log += Fits(h, g) + ",";
            }
            catch (NullReferenceException)
            {
                // The exception does not say which reference was null, so the cause is worked out
                // again in the order Fits reads them: h, then g, then the array.
                log += (h == null ? "npe-h" : g == null ? "npe-g" : "npe-array") + ",";
            }
        }
        return log;
    }

    // Inlined returns of an element at a local index and of a field combined with a constant,
    // failing on a missing array or object and on an index out of range.
    public static string InlinedElementAndFieldReturns()
    {
        var log = "";
        int[]?[] arrays = [new[] { 5, 6, 7 }, null];
        long[] longs = [1L << 40, -3];
        float[] floats = [0.5f, -2.25f];
        int[] indexes = [0, 2, 3, -1];
        foreach (var arr in arrays)
            foreach (var i in indexes)
            {
                try
                {
                    // The three numbers are added before being turned into text. Read runs first,
                    // and i & 1 stays 0 or 1 even for -1, so only Read can fail.
                    log += Read(arr, i) + ReadLong(longs, i & 1) + ReadFloat(floats, i & 1) + ",";
                }
                catch (NullReferenceException)
                {
                    log += "npe,";
                }
                catch (IndexOutOfRangeException)
                {
                    log += "range,";
                }
            }
        Tally?[] tallies = [new Tally { Count = 21 }, null];
        foreach (var t in tallies)
        {
            try
            {
                log += Scaled(t) + ":" + Shifted(t) + ";";
            }
            catch (NullReferenceException)
            {
                log += "npe;";
            }
        }
        return log;
    }

    private static int Read(int[]? arr, int i) => Element(arr, i);

    private static int Element(int[]? arr, int i) => arr![i];

    private static long ReadLong(long[] arr, int i) => arr[i];

    private static float ReadFloat(float[] arr, int i) => arr[i];

    private static int Scaled(Tally? t) => Times3(t);

    private static int Times3(Tally? t) => t!.Count * 3;

    private static int Shifted(Tally? t) => t!.Count - 100;

    // Appends into an array field at a stepped count: a float array, a full one (the count has
    // moved when the store fails), and a missing one.
    public static string AppendsThroughFields()
    {
        var log = "";
        foreach (var capacity in new[] { 4, 2, -1 })
        {
            var bag = new FloatBag(capacity);
            for (int i = 0; i < 3; i++)
            {
                try
                {
                    bag.Add(i * 1.5f);
                    // Size trails Count by one at this point, so this overwrites the slot Add has
                    // just filled. It is skipped when Add throws, which is why the two counts
                    // drift apart: "range@3/2".
                    bag.AddByField(-i);
                    log += bag.Count + "/" + bag.Size + " ";
                }
                catch (IndexOutOfRangeException)
                {
                    log += "range@" + bag.Count + "/" + bag.Size + " ";
                }
                catch (NullReferenceException)
                {
                    log += "npe@" + bag.Count + "/" + bag.Size + " ";
                }
            }
            // Four takes follow at most three adds, so Count passes zero and ends at -1, where the
            // access fails.
            for (int i = 0; i < 4; i++)
            {
                try
                {
                    log += Last(bag) + "@" + bag.Count + " ";
                }
                catch (IndexOutOfRangeException)
                {
                    log += "range@" + bag.Count + " ";
                }
                catch (NullReferenceException)
                {
                    log += "npe@" + bag.Count + " ";
                }
            }
            log += (bag.Items == null ? "-" : string.Join(":", bag.Items)) + "; ";
        }
        return log;
    }

    private static float Last(FloatBag bag) => bag.TakeLast() * 2;

    private static string Fits(Tally? h, Tally? g)
    {
        // Reads h.Count before touching g, so a null h is what fails first.
        if (h!.Count == g!.Items!.Length) return "full";
        if (h.Count < g.Items.Length) return "room";
        return "over";
    }

    private static string Classify(Tally? t, int limit)
    {
        int count = CountOf(t);
        int next = t!.Count - 1;
        int doubled = t.Count * 2;
        var r = count + "/" + next + ":" + doubled;
        if (t.Count > 3) r += ">3";
        if (t.Count <= limit) r += "<=limit";
        if (t.Count == -3) r += "==-3";
        if (t.Total != limit) r += "!=limit";
        return r;
    }

    private static int Larger(int a, int b)
    {
        int r = a;
        if (b > a) r = b;
        return r;
    }
}

public sealed class FloatBag
{
    /// <summary>
    /// Null when the capacity is negative. Count and Size are independent positions in this one
    /// array.
    /// </summary>
    public float[]? Items;
    public int Size;

    public FloatBag(int capacity) => Items = capacity < 0 ? null : new float[capacity];

    public int Count { get; private set; }

    /// <summary>
    /// The index is computed, and Count raised, before the store is checked, so a full or missing
    /// array still leaves Count one higher.
    /// </summary>
    public void Add(float v) => Items![Count++] = v;

    public void AddByField(float v) => Items![Size++] = v;

    /// <summary>
    /// Lowers Count before the load, so it stays lowered when the load fails; the slot itself is
    /// not cleared.
    /// </summary>
    public float TakeLast() => Items![--Count];
}

public sealed class MiniStack
{
    private int[] _items = new int[2];

    public int Count { get; private set; }

    public void Push(int v)
    {
        // Doubling works because the array starts with two slots, never zero: lengths go 2, 4, 8,
        // 16.
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        _items[Count++] = v;
    }

    /// <summary>
    /// Count is lowered first, so callers test it before popping.
    /// </summary>
    public int Pop() => _items[--Count];
}

using System.Text;

namespace ScriptCorpus;

public class ListTally
{
    public int Count;
    public long Sum;

    public ListTally(int count) => (Count, Sum) = (count, count * 100L);
}

public class MarkedListTally(int count) : ListTally(count)
{
    public int Mark = count * 3;
}

public struct ListTallyValue
{
    public int Count;
}

// Loops over lists of script objects whose body is integer code on the element's fields: foreach
// (the element kept in a local or only pushed) and `for (i < list.Count)` with list[i], over empty,
// one-element and longer lists, derived elements mixed in, null elements and indexes out of range
// failing where they would, and lists changed under their enumerator.
public static class ListLoopBodies
{
    private static List<ListTally?> Build(int count, int start, int derivedEvery = 0)
    {
        var list = new List<ListTally?>();
        for (int i = 0; i < count; i++)
            list.Add(derivedEvery > 0 && i % derivedEvery == derivedEvery - 1 ? new MarkedListTally(start + i) : new ListTally(start + i));
        return list;
    }

    private static string Dump(List<ListTally?> list)
    {
        var s = new StringBuilder();
        foreach (var t in list)
            s.Append(t == null ? "null" : t.Count + "/" + t.Sum + (t is MarkedListTally m ? "*" + m.Mark : "")).Append(' ');
        return s.ToString();
    }

    private static string Each(List<ListTally?> list, int rounds)
    {
        int total = 0, carry = 1, diff = 0, flip = 1;
        long wide = 0;
        for (int round = 0; round < rounds; round++)
        {
            foreach (var t in list) t!.Count++;
            foreach (var t in list) diff -= t!.Count | 3;
            foreach (var t in list) flip = (t!.Count & 7) - flip;
            foreach (var t in list)
            {
                t!.Count += round * 0x10001 + carry;
                total += t.Count & 63;
                t.Sum = t.Sum * 3 - t.Count;
                wide ^= t.Sum << 2;
                carry = t.Count >> 4;
            }
        }
        return $"{total} {carry} {wide} {diff} {flip} {Dump(list)}";
    }

    private static string Indexed(List<ListTally?> list, int rounds)
    {
        int total = 0, carry = 2, flip = 5;
        long wide = 0;
        for (int round = 0; round < rounds; round++)
        {
            for (int i = 0; i < list.Count; i++) total += list[i]!.Count & round;
            for (int i = 0; i < list.Count; i++) flip = (list[i]!.Count ^ i) - flip;
            for (int i = 0; i < list.Count; i++) list[i]!.Sum = (i << 3) - list[i]!.Count;
            for (int i = 0; i < list.Count; i++)
            {
                list[i]!.Count = list[i]!.Count * 5 + i - carry;
                wide += list[i]!.Sum ^ i;
                carry = (list[i]!.Count >> 3) + i;
            }
        }
        return $"{total} {carry} {wide} {flip} {Dump(list)}";
    }

    public static string Shapes()
    {
        var parts = new List<string>
        {
            Each(Build(0, 1), 3),
            Each(Build(1, 5), 4),
            Each(Build(40, 1), 5),
            Each(Build(20, int.MaxValue - 10), 9),
            Each(Build(12, -100, derivedEvery: 4), 3),
            Each(Build(3, 9, derivedEvery: 1), 3),
            Indexed(Build(0, 1), 3),
            Indexed(Build(1, 5), 4),
            Indexed(Build(40, 1), 5),
            Indexed(Build(20, int.MaxValue - 10), 9),
            Indexed(Build(12, -100, derivedEvery: 4), 3),
            Indexed(Build(3, 9, derivedEvery: 1), 3),
        };
        return string.Join(" | ", parts);
    }

    // A null element fails in the body at that element: the elements before it are updated, the
    // running totals are as the failing element left them, and a finally around the loop runs.
    public static string NullElement()
    {
        var s = new StringBuilder();
        foreach (int at in new[] { 0, 3, 7 })
        {
            var list = Build(8, 10);
            list[at] = null;
            int total = 0, seen = 0, index = -1;
            try
            {
                try
                {
                    foreach (var t in list)
                    {
                        seen++;
                        t!.Count += 7;
                        total += t.Count;
                    }
                }
                finally
                {
                    total += 1000;
                }
            }
            catch (NullReferenceException)
            {
                s.Append("each ").Append(total).Append(' ').Append(seen).Append(' ');
            }
            int i = 0;
            try
            {
                for (i = 0; i < list.Count; i++)
                {
                    total -= list[i]!.Count * 2 + i;
                    index = i;
                }
            }
            catch (NullReferenceException)
            {
                s.Append("indexed ").Append(total).Append(' ').Append(i).Append(' ').Append(index).Append(' ');
            }
            s.Append(Dump(list)).Append("| ");
        }
        return s.ToString();
    }

    // A list changed while a body runs: the next MoveNext fails, as it would natively.
    public static string ChangedInBody()
    {
        var list = Build(5, 1);
        int total = 0;
        try
        {
            foreach (var t in list)
            {
                total += t!.Count;
                if (t.Count == 3) list.Add(new ListTally(99));
            }
        }
        catch (InvalidOperationException e)
        {
            return $"{e.Message} {total} {list.Count}";
        }
        return "no failure";
    }

    // A list changed between GetEnumerator and the loop over it fails at the first MoveNext; one
    // changed after the loop leaves the finished enumerator failing on the next.
    public static string ChangedBeforeLoop()
    {
        var s = new StringBuilder();
        var list = Build(4, 1);
        var e = list.GetEnumerator();
        list.Add(new ListTally(50));
        try
        {
            while (e.MoveNext()) e.Current!.Count++;
            s.Append("no failure ");
        }
        catch (InvalidOperationException ex)
        {
            s.Append(ex.Message).Append(' ');
        }
        var f = list.GetEnumerator();
        while (f.MoveNext()) f.Current!.Count += 2;
        s.Append(f.Current == null).Append(' ').Append(f.MoveNext()).Append(' ');
        list.RemoveAt(0);
        try
        {
            s.Append(f.MoveNext());
        }
        catch (InvalidOperationException ex)
        {
            s.Append(ex.Message);
        }
        return s.Append(' ').Append(Dump(list)).ToString();
    }

    // An enumerator already stepped by hand goes on from where it is; after the loop its Current
    // is the default and it stays at its end.
    public static string PartlyStepped()
    {
        var list = Build(6, 1);
        var e = list.GetEnumerator();
        e.MoveNext();
        e.MoveNext();
        int total = 0;
        while (e.MoveNext())
        {
            var t = e.Current!;
            t.Count *= 3;
            total += t.Count;
        }
        return $"{total} {e.Current == null} {e.MoveNext()} {e.MoveNext()} {Dump(list)}";
    }

    // An enumerator stepped by hand past a null element's failure goes on after that element.
    public static string ResumedAfterNull()
    {
        var list = Build(7, 1);
        list[2] = null;
        list[5] = null;
        var e = list.GetEnumerator();
        var s = new StringBuilder();
        for (int attempt = 0; attempt < 3; attempt++)
        {
            try
            {
                while (e.MoveNext()) e.Current!.Count += 10;
                s.Append("done ");
            }
            catch (NullReferenceException)
            {
                s.Append("null ");
            }
        }
        return s.Append(e.Current == null).Append(' ').Append(Dump(list)).ToString();
    }

    // list[i] kept in a local: after the loop it holds the last element; a null element fails
    // with the elements before it done.
    public static string ElementInLocal()
    {
        var s = new StringBuilder();
        foreach (int at in new[] { -1, 0, 4 })
        {
            var list = Build(6, 3, derivedEvery: 3);
            if (at >= 0) list[at] = null;
            ListTally? e = null;
            int total = 0, i = 0;
            try
            {
                for (i = 0; i < list.Count; i++)
                {
                    e = list[i];
                    e!.Count = e.Count * 2 + i;
                    total += e.Count ^ (int)e.Sum;
                }
            }
            catch (NullReferenceException)
            {
                s.Append("null ");
            }
            s.Append(total).Append(' ').Append(i).Append(' ').Append(e?.Count ?? -1).Append(' ').Append(Dump(list)).Append("| ");
        }
        return s.ToString();
    }

    // An indexed loop bounded by a local or a constant rather than the count: a bound past the
    // end fails at the first index out of range, the elements before it done.
    public static string OtherBounds()
    {
        var s = new StringBuilder();
        foreach (int n in new[] { 0, 3, 6, 9 })
        {
            var list = Build(6, 2, derivedEvery: 4);
            int total = 0, i = 0;
            try
            {
                for (i = 0; i < n; i++) total += list[i]!.Count ^ 3;
                for (i = 1; i < 5; i++) list[i]!.Sum -= list[i]!.Count + total;
                for (i = 0; i < 8; i++) list[i]!.Count <<= 1;
            }
            catch (ArgumentOutOfRangeException)
            {
                s.Append("range ");
            }
            s.Append(total).Append(' ').Append(i).Append(' ').Append(Dump(list)).Append("| ");
        }
        return s.ToString();
    }

    // The counter starting out of range, and the list's count read after the loop.
    public static string CounterOutOfRange()
    {
        var list = Build(4, 1);
        int total = 0, i = -2;
        try
        {
            for (; i < list.Count; i++) total += list[i]!.Count;
        }
        catch (ArgumentOutOfRangeException)
        {
            total += 1000;
        }
        for (i = 2; i < list.Count; i++) total += list[i]!.Count * i;
        return $"{total} {i} {Dump(list)}";
    }

    // Struct elements are copies: reading their fields in the loop shape sees the list's values.
    public static string StructElements()
    {
        var list = new List<ListTallyValue>();
        for (int i = 0; i < 10; i++) list.Add(new ListTallyValue { Count = i * 3 });
        int total = 0;
        for (int i = 0; i < list.Count; i++) total += list[i].Count & 5;
        foreach (var v in list) total += v.Count;
        return total.ToString();
    }

    // foreach over lists of numbers, any body: empty, one and many elements, a delegate call in
    // the body, a break, a nested loop over the same list, and each number type an element may be.
    public static string NumberElements()
    {
        var s = new StringBuilder();
        int offset = 3;
        Func<int, int> addOffset = x => x + offset;
        Func<int, int, int> combine = (a, b) => a * 31 + b;
        foreach (int n in new[] { 0, 1, 7 })
        {
            var data = new List<int>();
            for (int i = 0; i < n; i++) data.Add(i * 5 - 9);
            int total = 0, last = -1, pairs = 0;
            foreach (var x in data) total = combine(total, addOffset(x)) & 0xfffff;
            foreach (var x in data)
            {
                last = x;
                if (x > 10) break;
                total ^= x << 2;
            }
            foreach (var x in data)
                foreach (var y in data)
                    if (x < y) pairs++;
            s.Append(total).Append(' ').Append(last).Append(' ').Append(pairs).Append("| ");
        }
        long sum = 0;
        foreach (var v in new List<long> { 1L << 40, -3, long.MaxValue }) sum ^= v;
        double real = 0;
        foreach (var v in new List<double> { 0.5, -2.25, 1e300 }) real = real * 0.5 + v;
        float single = 0;
        foreach (var v in new List<float> { 1.5f, -0.25f }) single += v * 2;
        int trues = 0, chars = 0, bytes = 0;
        foreach (var v in new List<bool> { true, false, true }) if (v) trues++;
        foreach (var v in new List<char> { 'a', 'Z' }) chars = chars * 128 + v;
        foreach (var v in new List<byte> { 255, 1 }) bytes += v;
        foreach (var v in new List<sbyte> { -128, 5 }) bytes += v;
        foreach (var v in new List<uint> { uint.MaxValue }) sum += v;
        foreach (var v in new List<ulong> { ulong.MaxValue }) sum += (long)(v >> 1);
        foreach (var v in new List<short> { -5, short.MaxValue }) bytes += v;
        foreach (var v in new List<ushort> { ushort.MaxValue }) bytes += v;
        // Each element caught by a closure of its own: the element lives outside the frame.
        var later = new List<Func<int>>();
        foreach (var x in new List<int> { 4, 5, 6 }) later.Add(() => x * x);
        foreach (var f in later) bytes += f();
        return $"{s}{sum} {real} {single} {trues} {chars} {bytes}";
    }

    // A list of numbers changed inside its foreach (directly, through a delegate, or with the same
    // count after a remove and an add) fails at the next step, the locals as the body left them;
    // a change on the last element also fails, and a failure in the body leaves the loop at once.
    public static string NumberListChanged()
    {
        var s = new StringBuilder();
        foreach (int at in new[] { 0, 2, 4 })
        {
            var data = new List<int> { 10, 20, 30, 40, 50 };
            Action<int> grow = v => data.Add(v);
            int total = 0, seen = 0, x2 = 0;
            try
            {
                foreach (var x in data)
                {
                    x2 = x;
                    total += x;
                    if (seen++ == at) grow(x + 1);
                }
            }
            catch (InvalidOperationException)
            {
                s.Append("changed ");
            }
            try
            {
                foreach (var x in data)
                {
                    total -= x;
                    if (x == data[at])
                    {
                        data.RemoveAt(0);
                        data.Add(x);
                    }
                }
            }
            catch (InvalidOperationException)
            {
                s.Append("swapped ");
            }
            try
            {
                foreach (var x in data) total += 100 / (x - 30);
            }
            catch (DivideByZeroException)
            {
                s.Append("zero ");
            }
            s.Append(total).Append(' ').Append(seen).Append(' ').Append(x2).Append(' ').Append(string.Join(",", data)).Append("| ");
        }
        return s.ToString();
    }
}

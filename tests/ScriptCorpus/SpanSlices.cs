/*
 * Takes parts of arrays, segments and strings as spans or memory, then reads, writes, copies,
 * sorts or compares through them. Most scenarios return the backing array together with the part's
 * view, so a write that went to a copy or the wrong offset is visible. Plot is a mutable struct,
 * where a copied element would lose writes, and Badge is a class, where the reference is what gets
 * copied. Bounds scenarios run their calls through Attempt, which makes failures part of the text.
 * Total, Raise and Middle pass parts between methods.
 */
namespace ScriptCorpus;

public struct Plot
{
    public int V;
    /// <summary>
    /// Changes the struct in place, so it has to be called on the element itself; on a copy the
    /// increment would be lost.
    /// </summary>
    public void Up() => V++;
    public override string ToString() => "c" + V;
}

public sealed class Badge(int v)
{
    public int V = v;
    public override string ToString() => "t" + V;
}

// Spans and memory over part of an array: of script structs, numbers and script objects. Reads and
// writes through the part reach the array; a start or length outside it fails as natively.
public static class SpanSlices
{
    /// <summary>
    /// Returns "ok" and the number, or the exception's type name and message, so callers compare
    /// the wording too. Catching Exception lets a row of calls go on after a failure.
    /// </summary>
    private static string Attempt(Func<int> make)
    {
        try
        {
            return "ok" + make();
        }
        catch (Exception e)
        {
            return e.GetType().Name + "(" + e.Message + ")";
        }
    }

    // Every way of making a part of an array, over one table of starts and lengths.
    public static string BoundsOfEveryForm()
    {
        // Only lengths are read, so the arrays stay untouched and can serve the whole table.
        var cells = new Plot[4];
        var numbers = new int[4];
        // The pair (4, 0) is valid as an empty part at the end, whereas int.MaxValue with 2 would
        // wrap if the two were simply added as ints.
        var tags = new Badge?[4];
        (int Start, int Length)[] table = [(0, 4), (1, 2), (4, 0), (0, 0), (3, 1), (2, 3), (-1, 1), (5, 0), (1, -1), (int.MaxValue, 2), (0, 5)];
        var rows = new List<string>();
        foreach (var (start, length) in table)
        {
            // Slicing after AsSpan(1) counts from element 1 with three elements left. So (0, 4)
            // and (3, 1) fail there although they fit the array itself.
            rows.Add(string.Join(" ",
                Attempt(() => cells.AsSpan(start, length).Length),
                Attempt(() => cells.AsSpan(start).Length),
                Attempt(() => new Span<Plot>(cells, start, length).Length),
                Attempt(() => new ReadOnlySpan<Plot>(cells, start, length).Length),
                Attempt(() => cells.AsSpan().Slice(start, length).Length),
                Attempt(() => cells.AsSpan().Slice(start).Length),
                Attempt(() => cells.AsSpan(1).Slice(start, length).Length),
                Attempt(() => ((ReadOnlySpan<Plot>)cells).Slice(start, length).Length),
                Attempt(() => numbers.AsSpan(start, length).Length),
                Attempt(() => numbers.AsSpan(start).Slice(0, length).Length),
                Attempt(() => new Span<int>(numbers, start, length).Length),
                Attempt(() => tags.AsSpan(start, length).Length),
                Attempt(() => tags.AsSpan().Slice(start).Length)));
        }
        return string.Join(";", rows);
    }

    // Parts named by an index from either end or by a range, with a null array among them.
    public static string BoundsOfIndexesAndRanges()
    {
        var plots = new Plot[4];
        Plot[]? none = null;
        return string.Join(" ",
            Attempt(() => plots.AsSpan(1..3).Length), Attempt(() => plots.AsSpan(^3..).Length), Attempt(() => plots.AsSpan(..^4).Length),
            Attempt(() => plots.AsSpan(1..5).Length), Attempt(() => plots.AsSpan(3..1).Length),
            Attempt(() => plots.AsSpan(^1).Length), Attempt(() => plots.AsSpan(^0).Length), Attempt(() => plots.AsSpan(^5).Length), Attempt(() => plots.AsSpan(new Index(5)).Length),
            Attempt(() => none.AsSpan(..).Length), Attempt(() => none.AsSpan(0..0).Length), Attempt(() => none.AsSpan(1..).Length),
            Attempt(() => none.AsSpan(new Index(0)).Length), Attempt(() => none.AsSpan(^0).Length), Attempt(() => none.AsSpan(^1).Length),
            Attempt(() => new int[3].AsSpan(^2).Length), Attempt(() => new int[3].AsSpan(2..5).Length));
    }

    /// <summary>
    /// 1..^1 covers indexes 1 to 3 and ^2 starts at 3, so the writes give plots "c0 c3 c0 c8 c1".
    /// </summary>
    public static string IndexAndRangeWrites()
    {
        var plots = new Plot[5];
        var middle = plots.AsSpan(1..^1);
        middle[0].V = 3;
        var tail = plots.AsSpan(^2);
        tail[1].Up();
        var numbers = new int[5];
        numbers.AsSpan(^2)[0] = 3;
        plots.AsMemory(2..4).Span[1].V = 8;
        // A range on the array itself makes a new array, unlike AsSpan. Setting copied[0] to 9
        // leaves plots[1] at 3.
        var copied = plots[1..3];
        copied[0].V = 9;
        return string.Join(" ", plots) + ";" + middle.Length + " " + tail.Length + ";" + string.Join(" ", numbers) + ";" + string.Join(" ", copied);
    }

    // Spans compare equal where they cover the same elements of the same array.
    public static string PartsComparedAndEmpty()
    {
        var plots = new Plot[3];
        var other = new Plot[3];
        var s = plots.AsSpan(1);
        ReadOnlySpan<int> none = ReadOnlySpan<int>.Empty;
        return string.Join(" ", s == plots.AsSpan(1), s == plots.AsSpan(0, 2), s != plots.AsSpan(1, 1), s == other.AsSpan(1), plots.AsSpan() == new Span<Plot>(plots),
            plots.AsSpan(3) == plots.AsSpan(3, 0), Span<Plot>.Empty.Length, none.Length, none.IsEmpty, Span<Plot>.Empty == new Span<Plot>(null));
    }

    /// <summary>
    /// Offsets add up: the segment starts at plots[1], so segment.AsSpan(3)[0] is plots[4]. The
    /// plots end as "c0 c3 c5 c5 c7 c0".
    /// </summary>
    public static string SegmentParts()
    {
        var plots = new Plot[6];
        var segment = new ArraySegment<Plot>(plots, 1, 4);
        var span = segment.AsSpan();
        span[0].V = 3;
        Span<Plot> implicitly = segment;
        implicitly[1].Up();
        ReadOnlySpan<Plot> read = segment.Slice(2);
        segment.AsSpan(3)[0].V = 7;
        // Covers plots[2] and plots[3], so it replaces the 1 set through implicitly, and read,
        // which starts at plots[3], sees 5.
        segment.AsSpan(1, 2).Fill(new Plot { V = 5 });
        var numbers = new int[5];
        new ArraySegment<int>(numbers, 2, 3).AsSpan(1, 1)[0] = 4;
        int[] at = [-1, 0, 2, 4, 5];
        var bounds = new List<string>();
        // The segment's four elements set the limit, not the array. With i = 4, the first call
        // gives an empty part, but start 1 with length 4 fails although plots has room for it.
        foreach (var i in at)
            bounds.Add(Attempt(() => segment.AsSpan(i).Length) + "/" + Attempt(() => segment.AsSpan(1, i).Length));
        return string.Join(" ", plots) + ";" + read[0] + " " + read.Length + " " + default(ArraySegment<Plot>).AsSpan().Length + ";" + string.Join(" ", numbers) + ";" + string.Join(" ", bounds);
    }

    public static string PartsFromElementReferences()
    {
        var plots = new Plot[5];
        // CreateSpan does not compare the length with the array, so the caller must know that
        // three elements follow from index 1.
        var part = System.Runtime.InteropServices.MemoryMarshal.CreateSpan(ref plots[1], 3);
        part[0].V = 2;
        part[2].Up();
        var one = new Span<Plot>(ref plots[4]);
        one[0].V = 8;
        var numbers = new[] { 1, 2, 3, 4 };
        var read = System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpan(ref numbers[2], 2);
        // Written after read was made, so read[1] has to show 40; a span that had copied the
        // numbers would show 4.
        numbers[3] = 40;
        var first = System.Runtime.InteropServices.MemoryMarshal.CreateSpan(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(numbers), 2);
        first[1] = 20;
        ReadOnlySpan<int> single = new(ref numbers[0]);
        return string.Join(" ", plots) + ";" + string.Join(" ", numbers) + ";" + read[0] + " " + read[1] + " " + one.Length + " " + single[0] + " " + part.Length;
    }

    /// <summary>
    /// Only start 0 with length 0 is accepted on a null array; start 1 or length 1 is out of range.
    /// </summary>
    public static string NullArrayParts() =>
        string.Join(" ",
            Attempt(() => ((Plot[]?)null).AsSpan(0, 0).Length),
            Attempt(() => ((Plot[]?)null).AsSpan(0).Length),
            Attempt(() => ((Plot[]?)null).AsSpan(1, 0).Length),
            Attempt(() => new Span<int>(null, 0, 0).Length),
            Attempt(() => new Span<int>(null, 0, 1).Length));

    // Indexing past either end of the part fails even where the array goes on.
    public static string IndexedPastThePart()
    {
        var cells = new Plot[5];
        var numbers = new int[5];
        int[] at = [-1, 0, 2, 3];
        var rows = new List<string>();
        foreach (var i in at)
        {
            rows.Add(string.Join(" ",
                Attempt(() => cells.AsSpan(1, 3)[i].V),
                Attempt(() => { var s = cells.AsSpan(1, 3); s[i].V = 4; return cells[i + 1].V; }),
                Attempt(() => numbers.AsSpan(2)[i]),
                Attempt(() => { ReadOnlySpan<int> s = numbers.AsSpan(1, 3); return s[i]; })));
        }
        return string.Join(";", rows);
    }

    /// <summary>
    /// The part covers cells[1] to cells[4]. They become 5, 1, 7 and 3, then the last two gain 10
    /// and cells[2] gains 100, so sum is 5 + 101 + 17 + 13 = 136.
    /// </summary>
    public static string StructWritesReachTheArray()
    {
        var cells = new Plot[6];
        var part = cells.AsSpan(1, 4);
        part[0].V = 5;
        part[1].Up();
        part[2] = new Plot { V = 7 };
        // A ref local is required here: with a plain copy, neither the assignment nor Up would
        // reach cells[4].
        ref var last = ref part[3];
        last.V = 2;
        last.Up();
        foreach (ref var c in part.Slice(2)) c.V += 10;
        var inner = part[1..3];
        inner[0].V += 100;
        var sum = 0;
        foreach (var c in part) sum += c.V;
        ReadOnlySpan<Plot> ro = part;
        return string.Join(" ", cells) + ";" + sum + ";" + part.Length + " " + inner.Length + " " + ro[3] + " " + part.IsEmpty + " " + cells.AsSpan(6).IsEmpty;
    }

    /// <summary>
    /// The numbers end as "1 20 -3 40 5". For badges, tail[0].V changes the shared object while
    /// tail[1] puts a new one into tags[2], giving "t1 t9 t8".
    /// </summary>
    public static string NumberAndObjectWrites()
    {
        var numbers = new[] { 1, 2, 3, 4, 5 };
        var part = new Span<int>(numbers, 1, 3);
        part[0] = 20;
        part[2] *= 10;
        foreach (ref var n in part.Slice(1, 1)) n = -n;
        var tags = new[] { new Badge(1), new Badge(2), new Badge(3) };
        var tail = tags.AsSpan(1);
        tail[0].V = 9;
        tail[1] = new Badge(8);
        var text = "";
        foreach (var t in tail) text += t;
        var doubles = new double[4];
        doubles.AsSpan(2)[1] = 0.5;
        return string.Join(" ", numbers) + ";" + string.Join(" ", tags) + ";" + text + ";" + string.Join(" ", doubles);
    }

    /// <summary>
    /// The steps build on one another, so their order fixes the result: "c0 c8 c0 c77 c9 c0;c60 c9
    /// c0 c3;c-1 c77;False". Changes made after a fill or copy check that elements became
    /// independent.
    /// </summary>
    public static string StructPartsFilledClearedAndCopied()
    {
        var cells = new Plot[6];
        for (int i = 0; i < cells.Length; i++) cells[i].V = i;
        cells.AsSpan(1, 2).Fill(new Plot { V = 9 });
        cells[1].V = 8;
        cells.AsSpan(4).Clear();
        var other = new Plot[4];
        cells.AsSpan(1, 3).CopyTo(other.AsSpan(1));
        other[2].V = 50;
        // Source and target overlap at cells[2]. Its old value 9 must arrive in cells[4]; copying
        // forward one by one would overwrite it with 0 first.
        cells.AsSpan(0, 3).CopyTo(cells.AsSpan(2, 3));
        cells[3].V = 77;
        // Three elements do not fit into the two left in other, so this returns false and writes
        // nothing.
        bool tried = cells.AsSpan(0, 3).TryCopyTo(other.AsSpan(2));
        var copy = cells.AsSpan(2, 2).ToArray();
        copy[0].V = -1;
        ReadOnlySpan<Plot> ro = cells.AsSpan(3);
        ro.CopyTo(other);
        other[0].V = 60;
        return string.Join(" ", cells) + ";" + string.Join(" ", other) + ";" + string.Join(" ", copy) + ";" + tried;
    }

    /// <summary>
    /// The overlapping copy turns 1 7 7 4 5 0 into 1 1 7 7 4 0. Four elements do not fit in b, so
    /// tried is false, and the next copy fills it with 7 4 0.
    /// </summary>
    public static string NumberPartsFilledClearedAndCopied()
    {
        var a = new[] { 1, 2, 3, 4, 5, 6 };
        a.AsSpan(1, 2).Fill(7);
        a.AsSpan(5).Clear();
        a.AsSpan(0, 4).CopyTo(a.AsSpan(1));
        var b = new int[3];
        bool tried = a.AsSpan(2, 4).TryCopyTo(b);
        a.AsSpan(3, 3).CopyTo(b);
        var names = new[] { "x", "y", "z" };
        names.AsSpan(1).Clear();
        return string.Join(" ", a) + ";" + string.Join(" ", b) + ";" + tried + ";" + string.Join(" ", names.Select(n => n ?? "-"));
    }

    // Native code writing into a part of an array.
    public static string NativeWritesIntoParts()
    {
        var bytes = new byte[8];
        // A fixed seed makes the bytes repeatable. One Random serves the calls in turn, so
        // changing a part's length changes the bytes that come after.
        var random = new Random(7);
        // Fills indexes 2 to 4, and the next call fills 6 and 7, so bytes 0, 1 and 5 must stay
        // zero.
        random.NextBytes(bytes.AsSpan(2, 3));
        random.NextBytes(new Span<byte>(bytes, 6, 2));
        random.NextBytes(bytes.AsSpan(0, 0));
        var whole = new byte[3];
        random.NextBytes(whole.AsSpan());
        return string.Join(" ", bytes) + ";" + string.Join(" ", whole);
    }

    /// <summary>
    /// Raising target[2] to 4 leaves plots[0] at 3, as the copy holds its own structs. Both
    /// IndexOfAny calls return 0, counted from the start of the part. The last copy fails, since
    /// two plots cannot fit in one slot.
    /// </summary>
    public static string ArraysCopiedIntoParts()
    {
        var numbers = new[] { 1, 2 };
        var into = new int[4];
        numbers.CopyTo(into.AsSpan(1));
        var plots = new Plot[2];
        plots[0].V = 3;
        var target = new Plot[4];
        plots.CopyTo(target.AsSpan(2));
        target[2].Up();
        var chars = "hello".ToCharArray();
        return string.Join(" ", into) + ";" + string.Join(" ", target) + ";" + string.Join(" ", plots) + ";"
            + new string(chars.AsSpan(1, 3)) + string.Concat("a".AsSpan(), chars.AsSpan(3)) + " " + numbers.AsSpan(1).IndexOfAny(2, 1) + " " + into.AsSpan(2).IndexOfAny([1, 2])
            + " " + Attempt(() => { plots.CopyTo(target.AsSpan(3)); return 0; });
    }

    /// <summary>
    /// The list takes copies: 4 0 from the part, then 0 4 0 0 from the whole array. Later changes
    /// to plots[1], first and into[1] must not show in it. The final attempt fails because four
    /// numbers do not fit in three slots.
    /// </summary>
    public static string ListsFilledFromPartsAndCopiedIntoThem()
    {
        var plots = new Plot[4];
        plots[1].V = 4;
        var list = new List<Plot>();
        list.AddRange(plots.AsSpan(1, 2));
        list.AddRange(new ReadOnlySpan<Plot>(plots));
        plots[1].Up();
        var first = list[0];
        first.V = 9;
        var into = new Plot[8];
        list.CopyTo(into.AsSpan(1, 7));
        into[1].Up();
        var numbers = new List<int> { 5, 6 };
        numbers.AddRange(new[] { 1, 2, 3 }.AsSpan(1));
        var room = new int[5];
        numbers.CopyTo(room.AsSpan(1));
        return string.Join(" ", list) + ";" + string.Join(" ", plots) + ";" + string.Join(" ", into) + ";" + string.Join(" ", numbers) + ";" + string.Join(" ", room)
            + " " + Attempt(() => { numbers.CopyTo(room.AsSpan(2)); return 0; });
    }

    /// <summary>
    /// Three elements cannot go into the two from index 2, so CopyTo throws an ArgumentException
    /// that leaves this method. "copied" would be returned only if that check did not happen.
    /// </summary>
    public static string CopiedIntoTooShortPart()
    {
        var cells = new Plot[4];
        cells.AsSpan(0, 3).CopyTo(cells.AsSpan(2));
        return "copied";
    }

    private static int Total(ReadOnlySpan<Plot> cells)
    {
        int total = 0;
        for (int i = 0; i < cells.Length; i++) total += cells[i].V;
        return total;
    }

    private static void Raise(Span<Plot> cells, int by)
    {
        // Iterating by ref is what makes the additions reach the caller's array.
        foreach (ref var c in cells) c.V += by;
    }

    /// <summary>
    /// Drops the first and last element, so the span needs at least two; with exactly two the
    /// result is empty, and with fewer the slice throws.
    /// </summary>
    private static Span<Plot> Middle(Span<Plot> cells) => cells.Slice(1, cells.Length - 2);

    /// <summary>
    /// Raising by 2 gives 0 2 2 2 0, and raising cells[2] and cells[3] by 10 gives 0 2 12 12 0.
    /// After Up on cells[1] the totals are 24, 27 and 27.
    /// </summary>
    public static string PartsPassedOn()
    {
        var cells = new Plot[5];
        Raise(cells.AsSpan(1, 3), 2);
        Raise(Middle(cells).Slice(1), 10);
        var middle = Middle(cells);
        middle[0].Up();
        return string.Join(" ", cells) + ";" + Total(cells.AsSpan(2)) + " " + Total(middle) + " " + Total(cells);
    }

    /// <summary>
    /// Positions are relative to the part: the 5 at numbers[4] is reported as 3 when searching from
    /// index 1. ToArray on cells 1 and 2 yields cells[2] at index 1, shown as c3.
    /// </summary>
    public static string PartsSearchedAndCompared()
    {
        var numbers = new[] { 5, 1, 2, 1, 5 };
        var cells = new Plot[4];
        cells[2].V = 3;
        var marks = new Mark[4];
        marks[0].V = 1;
        var names = new[] { "a", "b", "a" };
        return string.Join(" ",
            numbers.AsSpan(1).IndexOf(5), numbers.AsSpan(1, 3).LastIndexOf(1), numbers.AsSpan(2).Contains(2), numbers.AsSpan(0, 4).SequenceEqual(new[] { 5, 1, 2, 1 }),
            numbers.AsSpan(1, 2).StartsWith(1), numbers.AsSpan(3).ToArray().Length,
            marks.AsSpan(1).IndexOf(new Mark()), marks.AsSpan(0, 2).LastIndexOf(new Mark { V = 1 }), marks.AsSpan(2).Contains(new Mark { V = 1 }),
            marks.AsSpan(1, 2).SequenceEqual(new Mark[2]), names.AsSpan(1).IndexOf("a"),
            cells.AsSpan(1, 2).ToArray()[1], cells.AsSpan(1).ToString(), numbers.AsSpan(1, 2).ToString());
    }

    /// <summary>
    /// Elements outside the part must keep their places. Sorting gives 5 2 3 4 1, and reversing the
    /// last two gives 5 2 3 1 4; names become d c a b and marks 0 2 1 0.
    /// </summary>
    public static string PartsReorderedAndSorted()
    {
        var numbers = new[] { 5, 4, 3, 2, 1 };
        numbers.AsSpan(1, 3).Sort();
        var names = new[] { "d", "c", "b", "a" };
        names.AsSpan(2).Sort();
        var marks = new Mark[4];
        marks[0].V = 1;
        marks[1].V = 2;
        marks.AsSpan(0, 3).Reverse();
        numbers.AsSpan(3).Reverse();
        return string.Join(" ", numbers) + ";" + string.Join(" ", names) + ";" + string.Join(" ", marks.Select(m => m.V));
    }

    /// <summary>
    /// Slices of memory add their offsets: Slice(1) of a part starting at 1, then index 1, is
    /// plots[3]. The plots end as "c0 c4 c0 c1 c9" and the numbers as "1 20 7 7". Default memory
    /// has an empty span.
    /// </summary>
    public static string MemoryParts()
    {
        var plots = new Plot[5];
        var memory = plots.AsMemory(1, 3);
        memory.Span[0].V = 4;
        memory.Slice(1).Span[1].Up();
        var whole = new Memory<Plot>(plots);
        whole.Span[4].V = 9;
        ReadOnlyMemory<Plot> ro = memory;
        var numbers = new[] { 1, 2, 3, 4 };
        var part = new Memory<int>(numbers, 2, 2);
        part.Span.Fill(7);
        numbers.AsMemory(1).Span[0] = 20;
        var empty = default(Memory<Plot>);
        var text = "hello".AsMemory(1, 3);
        return string.Join(" ", plots) + ";" + string.Join(" ", numbers) + ";" + memory.Length + " " + ro.Span[0] + " " + ro.Slice(2).Length + " " + empty.Span.Length
            + " " + text.Span.ToString() + " " + plots.AsMemory(2).ToArray().Length;
    }

    /// <summary>
    /// Keeps memory in a field and in an array, which a span could not do. Views is built from the
    /// constructor argument, so replacing Part later does not alter it.
    /// </summary>
    private sealed class Window(Memory<Plot> part)
    {
        public Memory<Plot> Part = part;
        public readonly ReadOnlyMemory<Plot>[] Views = [part, part.Slice(1)];
    }

    /// <summary>
    /// After Part moves on by one, its element 0 is plots[2], the same element as Views[1][0], so 6
    /// becomes 7 in both. The arrays from ToArray are separate and end as 50 and 0 8.
    /// </summary>
    public static string MemoryHeldAndCopied()
    {
        var plots = new Plot[4];
        var window = new Window(plots.AsMemory(1, 2));
        window.Part.Span[1].V = 6;
        window.Part = window.Part.Slice(1);
        window.Part.Span[0].Up();
        var copy = window.Views[1].ToArray();
        copy[0].V = 50;
        var spanCopy = window.Views[0].Span.ToArray();
        spanCopy[1].Up();
        return string.Join(" ", plots) + ";" + string.Join(" ", copy) + ";" + string.Join(" ", spanCopy) + ";" + window.Views[1].Span[0] + " " + window.Part.Length;
    }

    public static string BoundsOfMemoryParts()
    {
        var plots = new Plot[4];
        var numbers = new int[4];
        (int Start, int Length)[] table = [(0, 4), (1, 2), (4, 0), (2, 3), (-1, 1), (5, 0), (1, -1)];
        // Going on to Span.Length makes the row cover making the memory and opening it. For (2, 3)
        // only the form without a length succeeds, giving 2.
        var rows = new List<string>();
        foreach (var (start, length) in table)
        {
            rows.Add(string.Join(" ",
                Attempt(() => plots.AsMemory(start, length).Span.Length),
                Attempt(() => plots.AsMemory(start).Span.Length),
                Attempt(() => new Memory<Plot>(plots, start, length).Span.Length),
                Attempt(() => new ReadOnlyMemory<int>(numbers, start, length).Span.Length),
                Attempt(() => plots.AsMemory(1).Slice(start, length).Span.Length)));
        }
        return string.Join(";", rows);
    }

    /// <summary>
    /// ToCharArray copies, so filling chars leaves text as it was. The text has 11 characters, so
    /// start 12 fails, and so does 3 with length 9, which would end at 12.
    /// </summary>
    public static string TextParts()
    {
        var text = "hello world";
        var chars = text.ToCharArray();
        chars.AsSpan(0, 5).Fill('x');
        return string.Join(" ", text.AsSpan(6).ToString(), text.AsSpan(1, 3).ToString(), new string(chars), chars.AsSpan(6, 2).ToString(),
            text.AsSpan(2).IndexOf('o'), Attempt(() => text.AsSpan(12).Length), Attempt(() => text.AsSpan(3, 9).Length));
    }
}

/*
 * Exercises references to a small mutable struct and to plain numbers held in locals, fields,
 * statics, array elements, spans and stack memory. Ticker is the struct being counted, while
 * TickerHolder and TickerRow place it in class fields, array elements and behind a ref-returning
 * indexer. The public methods of StructRefShapes take no arguments, write through references and
 * join what they then read into one string, so a write that landed on a copy shows up as a
 * different number. They share the static fields, whose contents outlast a call.
 */
using System.Runtime.CompilerServices;

namespace ScriptCorpus;

public struct Ticker
{
    public int N;
    /// <summary>
    /// Not marked readonly, so a call through an in parameter, a ref readonly local or a readonly
    /// field runs on a hidden copy and leaves the stored count alone. Peek is readonly and needs no
    /// such copy.
    /// </summary>
    public void Bump() => N++;
    public readonly int Peek() => N;
    public override string ToString() => "n" + N;
}

public sealed class TickerHolder
{
    public Ticker C;
    public readonly Ticker Fixed;
    public Ticker[] Many = new Ticker[3];
    public ref Ticker First() => ref Many[0];
}

public sealed class TickerRow
{
    private readonly Ticker[] _items = new Ticker[3];
    public ref Ticker this[int i] => ref _items[i];
    public ref Ticker Last => ref _items[^1];
    public string Text => string.Join(" ", _items);
}

// Refs, in parameters and readonly refs to script structs and numbers, through every kind of location.
public static class StructRefShapes
{
    private static Ticker _static;
    private static readonly Ticker _ro = new() { N = 5 };
    /// <summary>
    /// Kept apart from _ro because ReadonlyStaticThroughAsRef writes here, while InParameters and
    /// RefReadonlyLocals count on _ro staying at 5.
    /// </summary>
    private static readonly Ticker _sealed = new() { N = 5 };
    /// <summary>
    /// Changed by RefReturns (index 2 becomes 15) and RefReadonlyLocals (index 1 becomes 20). Both
    /// write before they read, and InParameters reads the untouched index 0, so the order of calls
    /// does not alter the results.
    /// </summary>
    private static int[] _nums = { 1, 2, 3 };

    private static ref int At(int[] a, int i) => ref a[i];
    private static ref Ticker StaticRef() => ref _static;
    /// <summary>
    /// A tie picks a. In RefReturns x is 1 and y is 2, so the result refers to y: it becomes 10 and
    /// x stays 1.
    /// </summary>
    private static ref int Biggest(ref int a, ref int b) => ref (a >= b ? ref a : ref b);

    public static string RefReturns()
    {
        var a = new int[3];
        At(a, 1) = 4;
        At(a, 2) += 3;
        ref int r = ref At(a, 0);
        r = 9;
        StaticRef().N = 3;
        StaticRef().Bump();
        var h = new TickerHolder();
        h.First().N = 8;
        h.First().Bump();
        int x = 1, y = 2;
        Biggest(ref x, ref y) = 10;
        ref int nums = ref At(_nums, 2);
        nums = 15;
        return string.Join(",", string.Join(" ", a), _static, h.Many[0], x, y, _nums[2]);
    }

    private static int ReadIn(in Ticker c) { var copy = c; copy.N++; return c.N + copy.N; }
    private static int BumpIn(in Ticker c) { c.Bump(); return c.N; }
    private static int PeekIn(in Ticker c) => c.Peek();
    private static int InNumber(in int v) => v * 2;

    public static string InParameters()
    {
        var c = new Ticker { N = 2 };
        var arr = new Ticker[2];
        arr[1].N = 3;
        var h = new TickerHolder();
        h.C.N = 4;
        // Packs four results into decimal places: ReadIn gives 2 + 3 = 5, BumpIn 2, PeekIn 3 and
        // BumpIn 3, hence 5233. BumpIn returns the old count because its Bump works on a copy.
        int results = ReadIn(c) * 1000 + BumpIn(c) * 100 + PeekIn(arr[1]) * 10 + BumpIn(in arr[1]);
        return string.Join(",", results, c, arr[1], BumpIn(h.C), h.C, InNumber(7), InNumber(in _nums[0]), BumpIn(_ro), _ro, BumpIn(h.Fixed), h.Fixed);
    }

    public static string RefReadonlyLocals()
    {
        var arr = new Ticker[2];
        ref readonly Ticker r = ref arr[0];
        // Bumps a hidden copy, so afterBump is 0. The direct write to arr[0] below is still
        // visible through r, which makes seen 6.
        r.Bump();
        int afterBump = r.N;
        arr[0].N = 6;
        int seen = r.N;
        ref readonly Ticker s = ref _ro;
        s.Bump();
        ref readonly int n = ref _nums[1];
        _nums[1] = 20;
        return string.Join(",", afterBump, seen, r.Peek(), s.N, n);
    }

    public static string SpansOverStructArrays()
    {
        var arr = new Ticker[3];
        Span<Ticker> span = arr;
        span[1].N = 5;
        span[2].Bump();
        ref Ticker c = ref span[0];
        c.N = 1;
        int sum = 0;
        // The ref iteration variable lets Bump reach the array: 1, 5, 1 become 2, 6, 2, and both
        // sums come to 10.
        foreach (ref Ticker each in span) { each.Bump(); sum += each.N; }
        ReadOnlySpan<Ticker> ro = arr;
        int roSum = 0;
        foreach (var each in ro) roSum += each.N;
        return string.Join(",", sum, roSum, arr[0], arr[1], arr[2], span.Length, ro[1]);
    }

    public static unsafe string StackallocNumbers()
    {
        int* p = stackalloc int[4];
        for (int i = 0; i < 4; i++) p[i] = i * i;
        long* q = stackalloc long[2] { 5, 6 };
        double* d = stackalloc double[3];
        d[1] = 1.5;
        // The int stored here is read back bytewise; on a little-endian machine b[0] is 4 and b[3]
        // is 1.
        byte* b = stackalloc byte[8];
        *(int*)b = 0x01020304;
        char* ch = stackalloc char[2];
        ch[0] = 'h'; ch[1] = 'i';
        // ToString on the first char turns + into concatenation, since two chars would add up to
        // an int. The pointers are cast to long so that their distance counts bytes: three ints
        // give 12.
        return string.Join(",", p[3], p[1] + p[2], q[0] + q[1], d[0] + d[1], b[0], b[3], ch[0].ToString() + ch[1], (long)(p + 3) - (long)p);
    }

    public static string RefIndexers()
    {
        var row = new TickerRow();
        row[1].N = 4;
        row[1].Bump();
        row.Last.N = 8;
        ref Ticker t = ref row[0];
        t.Bump();
        return row.Text;
    }

    public static string FieldRefsInElements()
    {
        var arr = new Ticker[2];
        ref int n = ref arr[1].N;
        n = 5;
        n++;
        var grid = new Ticker[2, 2];
        ref var g = ref grid[1, 1];
        g.N = 3;
        g.Bump();
        grid[0, 1].Bump();
        return string.Join(",", arr[1], grid[1, 1], grid[0, 1], grid[0, 0], grid.GetValue(0, 0));
    }

    public static string OutIntoElements()
    {
        var nums = new int[2];
        int.TryParse("42", out nums[1]);
        var arr = new Ticker[2];
        int.TryParse("7", out arr[1].N);
        var h = new TickerHolder();
        int.TryParse("3", out h.C.N);
        Interlocked.Increment(ref arr[0].N);
        Interlocked.Add(ref nums[0], 5);
        return string.Join(",", nums[0], nums[1], arr[0], arr[1], h.C);
    }

    public static string Swaps()
    {
        var arr = new Ticker[2];
        arr[0].N = 1;
        (arr[0], arr[1]) = (arr[1], arr[0]);
        // The tuple assignment read both elements before storing either, so the array now holds 0,
        // 1. This makes it 1, 1, and t, a copy, goes on alone to 2.
        arr[0].Bump();
        var t = arr[1];
        t.Bump();
        return string.Join(",", arr[0], arr[1], t);
    }

    public static string ReadonlyStaticThroughAsRef()
    {
        Unsafe.AsRef(in _sealed).N = 9;
        return _sealed.ToString();
    }

    public static unsafe string StackallocSpans()
    {
        Span<int> s = stackalloc int[4];
        for (int i = 0; i < s.Length; i++) s[i] = i * 3;
        Span<byte> filled = stackalloc byte[3];
        // The cast keeps the low eight bits: 250, 253, 256 are stored as 250, 253, 0, and byteSum
        // is 503.
        for (int i = 0; i < filled.Length; i++) filled[i] = (byte)(250 + i * 3);
        ReadOnlySpan<byte> bytes = filled;
        int byteSum = 0;
        foreach (var b in bytes) byteSum += b;
        int* p = stackalloc int[3];
        // Covers the same memory as p, so a write through either one is read through the other.
        var over = new Span<int>(p, 3);
        over[1] = 5;
        p[2] = 7;
        Span<double> d = stackalloc double[2];
        d.Fill(0.25);
        Span<long> none = stackalloc long[0];
        var copy = s.ToArray();
        copy[0] = 100;
        return string.Join(",", string.Join(" ", s.ToArray()), byteSum, p[1], over[2], over.Length, d[0] + d[1], none.Length, s[0]);
    }

    private static ReadOnlySpan<byte> Header => new byte[] { 7, 0, 255, 3 };

    public static unsafe string InitialisedBlocks()
    {
        Span<int> primes = stackalloc int[] { 2, 3, 5, 7, 11 };
        primes[4] += 2;
        ReadOnlySpan<byte> bytes = stackalloc byte[] { 1, 2, 250 };
        int byteSum = 0;
        foreach (var b in bytes) byteSum += b;
        int* p = stackalloc int[] { 9, 8, 7 };
        ReadOnlySpan<byte> text = "hé"u8;
        byte* block = stackalloc byte[6];
        Unsafe.InitBlock(block + 1, 4, 3);
        // The length counts bytes, not ints: the first two bytes of p[0] = 9 arrive, 9 and 0 on a
        // little-endian machine. With the 4 in block[3], the ushort read at block + 3 is 4 + 9 *
        // 256 = 2308.
        Unsafe.CopyBlock(block + 4, p, 2);
        Unsafe.Write(block, (byte)1);
        return string.Join(",", string.Join(" ", primes.ToArray()), byteSum, p[0] + p[2], string.Join(" ", Header.ToArray()), Header.Length,
            string.Join(" ", text.ToArray()), block[0], block[2], block[4], Unsafe.Read<ushort>(block + 3));
    }
}

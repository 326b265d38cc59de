/*
 * Fills small arrays with values at the edges of their types, runs them through loops of
 * arithmetic, comparison, indexing, sorting and storing, and folds what was read into a returned
 * number or string. A wrong sign changes the result: the first element of Uints must count as
 * 4294967295, not -1. Several methods log or sum the elements in their first order and sort only
 * afterwards, so those steps cannot be swapped. The public methods share no mutable state.
 */
namespace ScriptCorpus;

// Arrays whose elements share a size with int, long, byte or short but not their sign (uint,
// ulong, sbyte, ushort and enums over them), run through the shapes that have fast paths for the
// signed arrays. High-bit values show any element read, widened or compared with the wrong sign.
public static class UnsignedElementArrays
{
    /// <summary>
    /// High has the top bit set, so it is above Low only when read unsigned; as a signed int it
    /// would be -16.
    /// </summary>
    public enum Wide : uint { Low = 1, High = 0xFFFFFFF0 }
    public enum Tiny : sbyte { Minus = -100, Plus = 100 }
    public enum Mark : ushort { Low = 3, High = 0xFFFE }
    public enum Huge : ulong { Low = 2, High = 0xFFFFFFFFFFFFFFF0 }

    static uint[] Uints() => [0xFFFFFFFF, 0x80000000, 7, 0, 0x7FFFFFFF, 0xDEADBEEF];

    public static long UintSums()
    {
        uint[] a = Uints();
        long sum = 0;
        for (int i = 0; i < a.Length; i++) sum += a[i] * (long)(i + 1);
        for (int i = 0; i < a.Length; i++) sum += a[i];
        ulong wide = 0;
        // The cast comes before the shift so that bits pushed past position 31 survive; the last
        // shift is 25.
        for (int i = 0; i < a.Length; i++) wide ^= (ulong)a[i] << (i * 5);
        return sum ^ (long)wide;
    }

    public static string UintElementSteps()
    {
        uint[] a = Uints();
        var log = "";
        // An unsigned shift fills with zeros, so 0xFFFFFFFF >> 4 is 268435455, where a signed one
        // would give -1.
        for (int i = 0; i < a.Length; i++) log += $"{a[i] >> 4} {a[i] / 3} {a[i] % 10} {(double)a[i]} {a[i] > 5u} {(long)a[i]};";
        uint[] b = new uint[a.Length];
        for (int i = 0; i < a.Length; i++) b[i] = a[i] >> 1;
        for (int i = 0; i < a.Length; i++) log += b[i] + ",";
        for (int i = 0; i < a.Length; i++) b[i] = a[i] / 7;
        for (int i = 0; i < a.Length; i++) log += b[i] + ",";
        // In an unchecked context the sum wraps at 32 bits: 0x80000000 + 0x80000001 is stored as
        // 1.
        for (int i = 0; i < a.Length; i++) b[i] = a[i] + 0x80000001;
        for (int i = 0; i < a.Length; i++) log += b[i] + ",";
        return log;
    }

    public static string UintCompares()
    {
        uint[] a = Uints();
        int above = 0, below = 0;
        uint max = 0, min = uint.MaxValue;
        for (int i = 0; i < a.Length; i++)
        {
            // Four elements exceed 100; read as signed, only 0x7FFFFFFF would.
            if (a[i] > 100) above++;
            if (a[i] < 0x80000000) below++;
            if (a[i] > max) max = a[i];
            if (a[i] < min) min = a[i];
        }
        int pairs = 0;
        for (int i = 0; i + 1 < a.Length; i++)
            if (a[i] > a[i + 1]) pairs++;
        return $"{above} {below} {max} {min} {pairs}";
    }

    public static long UintRingIndex()
    {
        uint[] a = Uints();
        long sum = 0;
        for (int i = 0; i < 20; i++) sum += a[i % a.Length];
        for (int i = 0; i < 20; i++) sum += (long)a[i % a.Length] * i;
        return sum;
    }

    public static long UintSortAndSum()
    {
        var data = new uint[200];
        uint seed = 12345;
        for (int i = 0; i < data.Length; i++)
        {
            // The multiplication wraps at 32 bits in an unchecked context, and the fixed seed
            // gives the same 200 values on each run.
            seed = seed * 1103515245 + 12345;
            data[i] = seed;
        }
        Array.Sort(data);
        long sum = 0;
        for (int i = 0; i < data.Length; i++) sum += data[i] * (long)(i & 3);
        // Only the weighted sum is reduced. The two ends are the smallest and largest values only
        // if the sort compared them unsigned.
        return sum % 1000003 + data[0] + data[^1];
    }

    public static string UlongSteps()
    {
        ulong[] a = [ulong.MaxValue, 0x8000000000000000, 5, 0, 0x7FFFFFFFFFFFFFFF];
        var log = "";
        int above = 0;
        ulong sum = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] > 10) above++;
            sum += a[i] >> 3;
            log += $"{a[i] / 3} {a[i] % 10} {(double)a[i]} {a[i] >> 60};";
        }
        var b = new ulong[a.Length];
        for (int i = 0; i < a.Length; i++) b[i] = a[i] / 5;
        for (int i = 0; i < a.Length; i++) log += b[i] + ",";
        // Sorted after the loops, since log depends on the first order; 0x8000000000000000 must
        // land just before ulong.MaxValue.
        Array.Sort(a);
        return log + above + " " + sum + " " + string.Join(",", a);
    }

    public static string SbyteSteps()
    {
        sbyte[] a = [-128, -1, 0, 1, 127, -77];
        var log = "";
        long sum = 0;
        int negative = 0;
        for (int i = 0; i < a.Length; i++)
        {
            sum += a[i] * (long)(i + 1);
            if (a[i] < 0) negative++;
            // The shift rounds down and the division rounds toward zero, so the element -1 gives
            // -1 and then 0.
            log += $"{a[i] >> 2} {a[i] / 3} {(double)a[i]} {(long)a[i]};";
        }
        var b = new sbyte[a.Length];
        for (int i = 0; i < a.Length; i++) b[i] = (sbyte)(a[i] >> 1);
        for (int i = 0; i < a.Length; i++) log += b[i] + ",";
        // 15 steps over 6 elements add two full rounds (-78 each) and the first three (-129),
        // taking sum from 47 to -238.
        for (int i = 0; i < 15; i++) sum += a[i % a.Length];
        Array.Sort(a);
        return log + sum + " " + negative + " " + string.Join(",", a);
    }

    public static string UshortSteps()
    {
        ushort[] a = [0xFFFF, 0x8000, 0, 1, 0x7FFF, 0xBEEF];
        var log = "";
        long sum = 0;
        int high = 0;
        for (int i = 0; i < a.Length; i++)
        {
            sum += a[i] * (long)(i + 1);
            // Three elements pass; a ushort read as signed could never exceed 0x7FFF.
            if (a[i] > 0x7FFF) high++;
            log += $"{a[i] >> 2} {a[i] / 3} {(double)a[i]} {(long)a[i]};";
        }
        var b = new ushort[a.Length];
        for (int i = 0; i < a.Length; i++) b[i] = (ushort)(a[i] >> 1);
        for (int i = 0; i < a.Length; i++) log += b[i] + ",";
        for (int i = 0; i < 15; i++) sum += a[i % a.Length];
        Array.Sort(a);
        return log + sum + " " + high + " " + string.Join(",", a);
    }

    public static string EnumElements()
    {
        Wide[] w = [Wide.High, Wide.Low, (Wide)0x80000000, Wide.High];
        Tiny[] t = [Tiny.Minus, Tiny.Plus, (Tiny)(-1)];
        Mark[] m = [Mark.High, Mark.Low, (Mark)0x8000];
        Huge[] h = [Huge.High, Huge.Low];
        long sum = 0;
        int above = 0;
        for (int i = 0; i < w.Length; i++)
        {
            sum += (long)w[i] * (i + 1);
            if (w[i] > Wide.Low) above++;
        }
        for (int i = 0; i < t.Length; i++)
        {
            sum += (long)t[i];
            if (t[i] < Tiny.Plus) above++;
        }
        for (int i = 0; i < m.Length; i++)
        {
            sum += (long)m[i];
            if (m[i] > Mark.Low) above++;
        }
        ulong hs = 0;
        for (int i = 0; i < h.Length; i++)
        {
            // Huge.High / 3 is 6148914691236517200 and Huge.Low / 3 is 0; a signed division of
            // High would give -5.
            hs += (ulong)h[i] / 3;
            if (h[i] > Huge.Low) above++;
        }
        // Enums sort by underlying value, so (Wide)0x80000000 goes between Low and High and,
        // having no name, prints as 2147483648.
        Array.Sort(w);
        Array.Sort(t);
        Array.Sort(m);
        return $"{sum} {above} {hs} {string.Join(",", w)} {string.Join(",", t)} {string.Join(",", m)}";
    }

    /// <summary>
    /// Division drops the fraction, so -3 becomes -1, where a shift would give -2.
    /// </summary>
    static void Halve(ref sbyte x) => x = (sbyte)(x / 2);

    // Elements reached by reference, through foreach and through a span.
    public static string ByReferenceAndForeach()
    {
        sbyte[] s = [-128, -3, 90];
        ushort[] u = [0xFFFF, 0x8001, 12];
        uint[] w = [0xFFFFFFFF, 3];
        for (int i = 0; i < s.Length; i++) Halve(ref s[i]);
        for (int i = 0; i < u.Length; i++)
        {
            ref ushort e = ref u[i];
            e = (ushort)(e / 3 + 1);
        }
        // last is an alias of the array's final slot, so assigning it stores 858993459 in w.
        ref uint last = ref w[^1];
        last = w[0] / 5;
        long sum = 0;
        foreach (var x in s) sum += x;
        foreach (var x in u) sum += x;
        foreach (var x in w) sum += x;
        var span = u.AsSpan();
        int high = 0;
        foreach (var x in span) if (x > 0x7000) high++;
        Span<sbyte> ss = s;
        // The span views s itself, so it yields the halved -64, -1 and 45; multiplying by 3 makes
        // their order count.
        foreach (var x in ss) sum = sum * 3 + x;
        return $"{string.Join(",", s)} {string.Join(",", u)} {string.Join(",", w)} {sum} {high} {span[0] >> 1} {ss[0] >> 1}";
    }

    /// <summary>
    /// Count is the next free slot. Push needs it below 8, and Pop needs it above 0.
    /// </summary>
    sealed class Stack16
    {
        public readonly ushort[] Items = new ushort[8];
        public readonly sbyte[] Signs = new sbyte[8];
        public int Count;

        public void Push(ushort v, sbyte s)
        {
            Items[Count] = v;
            // Both writes must use the same slot, so Count goes up only in the second.
            Signs[Count++] = s;
        }

        public ushort Pop() => Items[--Count];

        public long SignAt(int i) => Signs[i] * 1000L;
    }

    // Arrays held in fields, read through the object's count.
    public static string FieldArrays()
    {
        var st = new Stack16();
        st.Push(0xFFFF, -1);
        st.Push(0x8000, -128);
        st.Push(5, 7);
        long signs = 0;
        // Runs before the pops, which bring Count to 0. It gives -122122; then 5, 32768 and 65535
        // are popped and fold into 295156.
        for (int i = 0; i < st.Count; i++) signs += st.SignAt(i) + st.Signs[i];
        long popped = 0;
        while (st.Count > 0) popped = popped * 7 + st.Pop();
        return $"{signs} {popped}";
    }

    [Flags]
    public enum Bits : uint { A = 1, B = 2, Top = 0x80000000 }

    // Enum values with the high bit set, named, combined and parsed back.
    public static string HighBitEnumNames()
    {
        // Flag names are joined in ascending order, as in A, B, Top; 0x40000000 matches no flag
        // and prints as 1073741824.
        Bits[] all = [Bits.Top, Bits.A | Bits.Top, Bits.B | Bits.Top | Bits.A, (Bits)0x40000000];
        var log = "";
        foreach (var b in all) log += $"{b}|{(uint)b}|{b.HasFlag(Bits.Top)};";
        Wide[] w = [Wide.High, (Wide)0xFFFFFFFF];
        foreach (var x in w) log += $"{x}|{Enum.IsDefined(x)}|{(ulong)x};";
        log += Enum.Parse<Wide>("High") == Wide.High;
        log += " " + string.Join(",", Enum.GetValues<Huge>()) + " " + (Huge.High > Huge.Low) + " " + Huge.High;
        return log;
    }

    // A library enum over byte: its array is the runtime's own enum array, read without a sign.
    public static string LibraryByteEnumElements()
    {
        var t = new System.Text.Json.JsonTokenType[] { (System.Text.Json.JsonTokenType)200, System.Text.Json.JsonTokenType.String, (System.Text.Json.JsonTokenType)255 };
        long sum = 0;
        int above = 0;
        for (int i = 0; i < t.Length; i++)
        {
            sum += (long)t[i] * (i + 1);
            if (t[i] > System.Text.Json.JsonTokenType.Number) above++;
        }
        // Written after the loop so that sum still counts String as 7 (979 in all); 200 + 30 is
        // 230, which fits a byte.
        t[1] = (System.Text.Json.JsonTokenType)((byte)t[0] + 30);
        return $"{sum} {above} {(int)t[1]} {t[2]}";
    }
}

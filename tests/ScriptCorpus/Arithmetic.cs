/*
 * Computes fixed results for the numeric rules of C#: wrapping and checked integers, unsigned and
 * native widths, floats, decimals, conversions and branches. The methods keep no state between
 * calls, so they can run in any order, and each result is a number or one joined string. Operands
 * sit in non-constant locals because the compiler rejects several of these expressions as
 * constants, such as a division by a literal zero. Arithmetic outside checked needs the default
 * unchecked context, and numbers are formatted in the current culture except in FloatShapes.
 */
namespace ScriptCorpus;

// Integer, floating point and conversion semantics, including overflow and unsigned forms.
public static class Arithmetic
{
    public static int IntOps()
    {
        int a = 1234567, b = -89;
        // + and - bind tighter than ^, and & tighter than |, so the sum is XORed with a << 3
        // before the OR. Division truncates toward zero: a / b is -13871 and a % b is 48, which
        // makes the sum 1248219.
        return a + b * 3 - a / b + a % b ^ (a << 3) | (b >> 2) & ~a;
    }

    public static long LongOps()
    {
        long a = 9_000_000_000L, b = -7;
        // The cast to ulong makes the last shift fill with zeros, while a >> 5 copies the sign
        // bit.
        return a * b / 3 + a % 1000 - (a >> 5) + (b << 40) ^ (long)((ulong)a >> 3);
    }

    public static string UnsignedOps()
    {
        uint a = 0xF000_0000u, b = 7;
        ulong c = 0xFFFF_FFFF_FFFF_FFF0ul;
        // Unsigned operands select the unsigned comparison: c > 5 holds, though the same bits read
        // as a long are -16. The unchecked cast keeps the bits of a and gives -268435456.
        return $"{a / b} {a % b} {a >> 4} {c / 3} {c % 7} {c >> 60} {(a > b)} {(c > 5ul)} {unchecked((int)a)}";
    }

    // Accumulations whose right side ends in two operations, wrapping and in every width.
    public static string CompoundAccumulations()
    {
        int acc = int.MaxValue - 5, x = 70000, y = 90000, s = 3;
        long wide = long.MinValue + 7, lx = 1L << 40, ly = -3;
        uint u = 1;
        for (int i = 0; i < 4; i++)
        {
            // 70000 * 90000 is 6300000000, which wraps to 2005032704; adding that the first time
            // wraps acc to -142450950.
            acc += x * y;
            acc -= (i ^ s) | (x & y);
            // The shift count is s + 1, because + binds tighter than <<.
            acc ^= i << s + 1;
            wide += lx * ly;
            // Widening i first makes this a 64-bit product, unlike x * y above.
            wide -= (long)i * x;
            u += (uint)x * (uint)y;
            // The mask keeps s in 0..15 (3, 5, 4, 14, 5), so the shift count above stays below 32.
            s = (s * 7 + i) & 15;
        }
        return $"{acc} {wide} {u} {s}";
    }

    public static string Wrapping()
    {
        int max = int.MaxValue, min = int.MinValue, k300 = 300, k200 = 200, k70000 = 70000, m1 = -1;
        long lmax = long.MaxValue;
        // Narrowing keeps the low bits: 300 becomes 44, 200 becomes -56, 70000 becomes 4464 and -1
        // becomes 65535. Negating int.MinValue gives int.MinValue again.
        return string.Join(",", max + 1, lmax + 1, -min, (byte)k300, (sbyte)k200, (short)k70000, (ushort)m1);
    }

    public static string CheckedOverflowInt()
    {
        int x = int.MaxValue;
        try { return checked(x + 1).ToString(); }
        catch (OverflowException e) { return "overflow: " + e.Message; }
    }

    /// <summary>
    /// Each case is a lambda so that its exception is raised inside Try, which records it and lets
    /// the next case run. The first nine overflow and the last gives 5.
    /// </summary>
    public static string CheckedForms()
    {
        var r = new List<string>();
        long big = long.MaxValue;
        uint u = 5;
        Try(() => checked((int)big).ToString());
        Try(() => checked(u - 6u).ToString());
        Try(() => checked((byte)(u * 100)).ToString());
        Try(() => checked(big * 2).ToString());
        Try(() => checked((ulong)(-(long)u)).ToString());
        double huge = 1e20, neg = -1.5;
        Try(() => checked((int)huge).ToString());
        // -1.5 truncates to -1, which is still below the range of uint.
        Try(() => checked((uint)neg).ToString());
        Try(() => checked(ulong.MaxValue + u).ToString());
        // The sum is a uint, 40005, and fits; the cast to short is what overflows.
        Try(() => checked((short)(u + 40000)).ToString());
        Try(() => checked((sbyte)u).ToString());
        return string.Join("|", r);

        void Try(Func<string> f)
        {
            try { r.Add(f()); }
            catch (OverflowException) { r.Add("ovf"); }
        }
    }

    public static string DivideByZero()
    {
        int z = 0;
        try { return (10 / z).ToString(); }
        catch (DivideByZeroException e) { return e.GetType().Name + ":" + e.Message; }
    }

    public static string Floats()
    {
        float f = 1.1f, g = 3.3f;
        double d = 1.1, e = 3.3;
        float fs = f * g + f / g - g % f;
        double ds = d * e + d / e - e % d;
        // d / (d - d) is infinity and 0.0 / 0.0 is NaN, for which < 1 is false; neither throws.
        return string.Join(";", fs.ToString("R"), ds.ToString("R"), (f + g == 4.4f), (d + e == 4.4), Math.Sqrt(2).ToString("R"),
            (float)Math.PI, -f, d / (d - d), (d - d) / (e - e) < 1, float.MaxValue * (g - 1f));
    }

    public static string FloatCompares()
    {
        double nan = double.NaN, one = 1;
        double nan2 = nan;
        // With NaN every comparison but != is false, so !(nan < one) is true while one >= nan is
        // false: the two forms are not interchangeable.
        var r = new List<bool> { nan < one, nan > one, nan == nan2, nan != nan2, !(nan < one), one >= nan, one <= 2, one != 2 };
        float a = 0.1f + 0.2f;
        r.Add(a == 0.3f);
        // False, because widening keeps the rounding of the float, which is not the double nearest
        // to 0.3.
        r.Add((double)a == 0.3);
        return string.Join(",", r);
    }

    public static string Conversions()
    {
        double d = -3.75, big = 3e10;
        long l = -5;
        int i = -1;
        // Signed sources are sign-extended, so (ulong)i is 18446744073709551615, while
        // (double)(uint)i is 4294967295. A float holds 24 significant bits, so 16777217 comes back
        // as 16777216. (short)(l - 32769) wraps -32774 to 32762.
        return string.Join(",", (int)d, (long)d, (uint)i, (ulong)i, (ulong)l, (float)l, (double)(uint)i,
            (char)65, (int)'z', (byte)d, (long)big, (int)(float)16777217, (double)ulong.MaxValue, (float)ulong.MaxValue,
            (nint)i, (nuint)5u, (long)(nint)l, (short)(l - 32769), (ushort)(65537 + i));
    }

    public static string NativeInts()
    {
        nint a = 100, b = -3;
        nuint c = 7;
        // -300 - 33 - 1 + 400 gives 66.
        nint s = a * b + a / b - (a % b) + (a << 2);
        nint m = int.MaxValue;
        // m + 1 is 2147483648 where nint has 64 bits, and wraps to -2147483648 where it has 32.
        return $"{s} {c * 3} {a > b} {m + 1}";
    }

    /// <summary>
    /// 4 is a gap between the cases and takes the default, like inputs outside 0..5.
    /// </summary>
    public static int Switch(int x) => x switch
    {
        0 => 10,
        1 => 11,
        2 => 12,
        3 => 13,
        5 => 15,
        _ => -1,
    };

    public static string SwitchTable()
    {
        var r = new List<int>();
        // Runs one below and two past the cases: -1,10,11,12,13,-1,15,-1,-1.
        for (int i = -1; i < 8; i++) r.Add(Switch(i));
        return string.Join(",", r);
    }

    public static long Fib() => Fibonacci(25);

    /// <summary>
    /// Nothing is cached, so the number of calls grows exponentially with n; Fibonacci(25) is
    /// 75025. A negative n is returned as it is.
    /// </summary>
    public static long Fibonacci(int n) => n < 2 ? n : Fibonacci(n - 1) + Fibonacci(n - 2);

    public static int Loop()
    {
        int sum = 0;
        // Four steps from i = 4m add 4m and subtract 6m + 2, so 25000 such groups give -625025000,
        // which fits an int.
        for (int i = 0; i < 100000; i++)
            if ((i & 3) == 0) sum += i; else sum -= i >> 1;
        return sum;
    }

    public static string Decimals()
    {
        decimal a = 10.25m, b = 3m;
        return $"{a / b} {a * b} {a - b} {a % b} {a > b} {Math.Round(a / b, 3)}";
    }

    public static string MathCalls() =>
        string.Join(",", Math.Max(3, 9), Math.Min(-2L, 5L), Math.Abs(-7.5), Math.Floor(-2.5), Math.Clamp(15, 0, 10), Math.Pow(2, 10), Math.Sign(-4));

    public static string BoolLogic()
    {
        bool t = true, f = false;
        int x = 5;
        return $"{t & f} {t | f} {t ^ t} {!f} {(x > 3 && x < 10)} {(x < 3 || x == 5)}";
    }

    public static string CharsAndBytes()
    {
        char c = 'a';
        c++;
        byte b = 250;
        // Compound assignment casts back to the narrow type, so 260 becomes 4. Likewise sb goes
        // from -128 to 127 and s from 32767 to -32768.
        b += 10;
        sbyte sb = -128;
        sb--;
        short s = short.MaxValue;
        s++;
        return $"{c} {b} {sb} {s} {(int)char.ToUpper(c)} {char.IsDigit('7')}";
    }

    public static string Increments()
    {
        int i = 5;
        // i++ yields 5 and leaves 6, then ++i yields 7, so a is 12 and i is 7.
        int a = i++ + ++i;
        long l = 10;
        l -= 3;
        l *= l;
        double d = 1;
        d += 0.5;
        d /= 4;
        int[] arr = { 1, 2, 3 };
        arr[1] += 10;
        arr[2]++;
        return $"{a} {i} {l} {d} {arr[1]} {arr[2]}";
    }
}

// Small methods returning a local, a widened local or a combination of two values, called from
// loops so the results are checked over signs and overflow.
public static class NumberReturns
{
    private static long Widen(int x) => x;
    private static long WidenUnsigned(uint x) => x;
    private static int Same(int x) { int y = x; return y; }
    private static int Sum(int a, int b) => a + b;
    private static long SumLong(long a, long b) => a + b;
    private static int Mixed(int a, int b) => (a ^ b) - (a << 3);
    /// <summary>
    /// Called with x and -x this gives the absolute value, except for int.MinValue, which is its
    /// own negation.
    /// </summary>
    private static int Pick(int a, int b) { int r = a; if (b > a) r = b; return r; }
    private static double Half(double d) { double h = d / 2; return h; }
    private static int Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);

    public static string Values()
    {
        long total = 0;
        var parts = new List<string>();
        foreach (int x in new[] { 0, 1, -1, int.MaxValue, int.MinValue, 12345, -98765 })
        {
            // SumLong adds about a quarter of long.MaxValue for each of seven inputs, so total
            // wraps. For -1, WidenUnsigned gives 4294967295 where Widen gives -1.
            total += Widen(x) + WidenUnsigned((uint)x) + Same(x) + Sum(x, 7) + SumLong(x, long.MaxValue / 4) + Mixed(x, 99) + Pick(x, -x);
            parts.Add(Widen(x) + "/" + WidenUnsigned((uint)x) + "/" + Sum(x, x) + "/" + Half(x));
        }
        return total + ";" + Fib(15) + ";" + string.Join(",", parts);
    }
}

// Floating-point arithmetic in the shapes the fused forms take: locals combined into a local,
// an accumulation, a field updated by a local, returns of a product, and division by zero.
public static class FloatShapes
{
    private sealed class Body
    {
        public float Mass = 1.5f;
        public double Energy;
    }

    private static float Scale(float a, float b) => a * b;
    private static double Ratio(double a, double b) => a / b;

    public static string Values()
    {
        var body = new Body();
        float f = 0.1f, g = 3f;
        double d = 0, e = 1e-3;
        for (int i = 0; i < 50; i++)
        {
            float h = f * g;
            // h has to be taken before f is overwritten. f grows by a factor of about 8/3 a round,
            // to roughly 2e20, so Scale(f, 1e30f) below passes the float range and gives infinity.
            f = h - f / g;
            d += e * i;
            e = e * 1.5 - d / 7;
            body.Mass += f;
            body.Energy -= e;
        }
        // Boxing keeps each value's own type, so floats print with float digits. The other branch
        // unboxes and accepts only a boxed double; an int added to this list would throw.
        return string.Join(",", new object[]
        {
            f, g, d, e, body.Mass, body.Energy, Scale(f, 1e30f), Scale(-f, 1e30f) * 1e10f,
            Ratio(1, 0), Ratio(-1, 0), Ratio(0, 0), Ratio(d, e), (float)Ratio(f, 3),
        }.Select(o => o is float x ? x.ToString("R", System.Globalization.CultureInfo.InvariantCulture)
            : ((double)o).ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
    }
}

// Two locals combined and then combined with a constant, over signs, shifts and division.
public static class PairThenConstant
{
    public static string Values()
    {
        var r = new List<long>();
        int[] xs = { 0, 1, -1, 7, -8, 1000, int.MaxValue, int.MinValue };
        foreach (int a in xs)
            foreach (int b in xs)
            {
                // >> rounds down and / truncates toward zero: -7 >> 1 is -4, while -7 / 3 is -2.
                int p = (a * b) & 7, q = (a + b) >> 1, s = (a - b) / 3, t = (a ^ b) % 5, u = (a | b) << 2;
                long w = ((long)a * b) + 3;
                // The five ints are added in 32 bits before w widens the sum.
                r.Add(p + q + s + t + u + w);
            }
        return string.Join(",", r);
    }
}

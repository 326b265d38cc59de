namespace ScriptCorpus;

// Loops whose whole body is integer arithmetic on locals: wrapping results, shift counts past the
// operand's width and negative ones, loops that never run, a counter changed in its own body,
// int and long mixed, and locals read after the loop as the loop left them.
public static class IntegerLoopBodies
{
    public static string Wraparound()
    {
        int prod = 1, sum = int.MaxValue - 5, neg = 0;
        long wide = long.MaxValue - 3;
        for (int i = 0; i < 40; i++)
        {
            prod = prod * 31 + i;
            sum += 1;
            neg = -neg - int.MinValue;
            wide += i;
        }
        return $"{prod} {sum} {neg} {wide}";
    }

    public static string ShiftCounts() => Shifts(-3, 29);

    private static string Shifts(int negative, int start)
    {
        int left = 0, right = 0, unsignedRight = 0;
        long leftL = 0, rightL = 0;
        uint u = 0;
        for (int s = start; s < start + 40; s++)
        {
            left ^= 0x12345 << s;
            right += -0x7654321 >> s;
            unsignedRight ^= (int)(0xffffffb3u >> s);
            leftL += 0x1234567L << s;
            rightL ^= -0x123456789L >> s;
            u += 0xfedcba98u >> (s + negative);
            left += 5 << negative;
            leftL -= 5L << (negative - s);
        }
        return $"{left} {right} {unsignedRight} {leftL} {rightL} {u}";
    }

    public static string NeverRuns() => Bounded(10, 3);

    private static string Bounded(int from, int to)
    {
        int a = 7, b = 9;
        for (int i = from; i < to; i++) { a = a * 3 + i; b ^= a; }
        int c = 1;
        for (int i = 0; i < 0; i++) c += i;
        int j = 5;
        while (j > 100) j -= 1;
        return $"{a} {b} {c} {j}";
    }

    public static string CounterChangedInBody()
    {
        int seen = 0, last = 0;
        for (int i = 0; i < 100; i++)
        {
            i = i * 2 + 1;
            seen += i;
            last = i;
        }
        int k = 0, steps = 0;
        for (k = 0; k < 50; k += 3)
        {
            k ^= 1;
            steps++;
        }
        return $"{seen} {last} {k} {steps}";
    }

    public static string IntAndLongMixed()
    {
        long total = 0;
        int narrow = 0;
        short small = 0;
        byte tiny = 0;
        ulong bits = 0;
        for (int i = -20; i < 30; i++)
        {
            total += (long)i * int.MaxValue + (i & 0xf);
            narrow = (int)total ^ (int)(total >> 32);
            small = (short)(small * 7 + i);
            tiny = (byte)(tiny + i * 13);
            bits = bits * 6364136223846793005UL + (ulong)i;
            narrow += ~i + (int)(uint)(bits >> 40);
        }
        return $"{total} {narrow} {small} {tiny} {bits}";
    }

    public static string LocalsAfterTheLoop()
    {
        int x = 3, y = 4, swaps = 0;
        int n = 17;
        int i;
        for (i = 0; i < n; i++)
        {
            int t = x;
            x = y;
            y = t + x;
            swaps = swaps + 1;
        }
        int limit = 10;
        long down = 1;
        for (int d = 50; d >= limit; d -= 7) down = down * d - swaps;
        return $"{x} {y} {swaps} {i} {down}";
    }

    public static int Nested()
    {
        int acc = 0;
        for (int i = -50; i < 50; i += 3)
            for (int j = i; j != i + 40; j++)
                acc += (i ^ j) * (j | 3) - (i * j >> 3) + (acc & 1);
        return acc;
    }

    // Running totals over counted loops of many lengths (around 64 and its multiples too): sums
    // that wrap, bitwise totals, long totals, counters stepping down or by more than one, a
    // limit in a local, and the counter and totals read after the loop.
    public static string RunningTotals()
    {
        var log = new List<string>();
        foreach (int n in new[] { 0, 1, 2, 63, 64, 65, 127, 128, 129, 300 })
        {
            int sum = int.MaxValue - 40, x = 0, o = 0, a = -1, count = 0;
            long wide = long.MinValue + 7;
            int i;
            for (i = 0; i < n; i++)
            {
                sum += i * 0x10001 + (i << 28);
                x ^= (int)((uint)i * 2654435761u >> 7) + (i >> 1);
                o |= 1 << i;
                a &= ~(1 << (i + 33));
                wide += (long)i * i * 0x100000001L - (i >>> 2);
                count++;
            }
            long down = 5;
            int j;
            for (j = n; j > -n; j -= 3) down -= j * (long)j;
            uint u = 0;
            for (uint k = uint.MaxValue - (uint)n; k != uint.MaxValue; k++) u += k >> 3;
            log.Add($"{n}: {i} {sum} {x} {o} {a} {count} {wide} {j} {down} {u}");
        }
        return string.Join("; ", log);
    }

    public static string CounterWraps()
    {
        int t = 0;
        int i;
        for (i = int.MaxValue - 100; i > 0; i += 7) t += i & 0xff;
        long l;
        long s = 0;
        for (l = long.MaxValue - 200; l > 0; l += 9) s ^= l;
        return $"{i} {t} {l} {s}";
    }

    // Loops where every value is an int: each operation with a local read-only operand on either
    // side, steps over read-only values alone, conversions to the narrow types, shifts by a fixed
    // and by a varying count (past 31 too), and totals that add, subtract, or fold in a read-only
    // value, over lengths around the vector width and the block size.
    public static string IntOnlyBodies()
    {
        var log = new List<string>();
        foreach (int n in new[] { 0, 1, 7, 8, 9, 63, 64, 65, 130 }) log.Add(IntOnlyBody(n, -7, 35));
        return string.Join("; ", log);
    }

    private static string IntOnlyBody(int n, int k, int s)
    {
        int a = 1, b = 2, c = 3, d = -1, e = 5, f = 6, g = 7, h = 8, q = 9, r = 10, t = 11, u = 0, w = -1;
        int i;
        for (i = 0; i < n; i++)
        {
            a += (i ^ k) + (k * i & 7) - (i - k);
            b ^= (sbyte)(i * 37) + (short)(i << 9);
            c |= (byte)(i * 7) << (ushort)(i * 4099);
            d &= ~(i | k) | (-i >> 2);
            e -= (i >> s) + (i >>> s) + (k << s);
            f += k << i;
            g += (int)((uint)k >> i) + (i << k);
            h += -i * ~k;
            q += k * s - (k ^ s);
            r ^= k;
            t -= k + 3;
            u |= s;
            w &= k;
        }
        return $"{n}: {i} {a} {b} {c} {d} {e} {f} {g} {h} {q} {r} {t} {u} {w}";
    }

    // Counters over every test the block counts ahead (less, at most, greater, at least), stepping
    // by more than one, starting past the limit, and ending next to the int range's ends.
    public static string IntCounters() => Counters(1000, -1000, int.MaxValue - 300);

    private static string Counters(int up, int down, int high)
    {
        int s1 = 0, s2 = 0, s3 = 0, s4 = 0, s5 = 0, s6 = 0, s7 = 0;
        int a, b, c, d, e, f, g;
        for (a = 3; a < up; a += 7) s1 += a & 0x55;
        for (b = -3; b <= up; b += 64) s2 ^= b;
        for (c = up; c > down; c -= 9) s3 += c * 3;
        for (d = 70; d >= -70; d--) s4 -= d ^ 5;
        for (e = up; e < down; e++) s5 += e;
        for (f = high; f < int.MaxValue; f += 2) s6 += f >> 4;
        for (g = int.MinValue + 200; g >= int.MinValue + 1; g -= 3) s7 ^= g;
        return $"{a} {s1} {b} {s2} {c} {s3} {d} {s4} {e} {s5} {f} {s6} {g} {s7}";
    }

    // Counted loops over int[] elements at the counter: long and int totals, elements written
    // from others, an array updated in place, a uint[] read as ints, over lengths around the
    // block size; and loops that fail part-way (a null array, an index past the end, a negative
    // start), the counter and totals caught as the failure left them.
    public static string ElementsAtTheCounter()
    {
        var log = new List<string>();
        foreach (int n in new[] { 0, 1, 63, 64, 65, 200 })
        {
            var a = new int[n];
            int j;
            for (j = 0; j < a.Length; j++) a[j] = j * -1640531535 + 7;
            long wide = 3;
            int x = 5;
            for (j = 0; j < a.Length; j++)
            {
                wide += a[j] * (long)(j & 3);
                x ^= a[j] - j;
            }
            var b = new int[n + 3];
            for (j = 0; j < n; j++) b[j] = a[j] * 3 + b[j + 0] - j;
            for (j = 0; j < n; j++) b[j] = b[j] ^ (b[j] >> 5);
            var u = new uint[n];
            for (j = 0; j < n; j++) u[j] = (uint)a[j] >> 3;
            long su = 0;
            for (j = 0; j < u.Length; j++) su += u[j];
            long sb = 0;
            for (j = 0; j < b.Length; j++) sb -= b[j];
            log.Add($"{n}: {j} {wide} {x} {sb} {su}");
        }
        log.Add(FailingElements(null, 0, 10));
        log.Add(FailingElements(new int[100], 0, 150));
        log.Add(FailingElements(new int[200], 70, 300));
        log.Add(FailingElements(new int[10], -3, 5));
        log.Add(FailingElements(new int[130], 0, 130));
        return string.Join("; ", log);
    }

    private static string FailingElements(int[]? a, int start, int limit)
    {
        long t = 1;
        int i = start;
        try
        {
            for (i = start; i < limit; i++) t += a![i] ^ i;
            for (i = start; i < limit; i++) a![i] = i;
        }
        catch (Exception e)
        {
            return $"{e.GetType().Name} {i} {t}";
        }
        return $"{i} {t}";
    }

    // Values carried from one iteration to the next beside a block's other steps: a generator's
    // seed feeding element stores, a pair stepped each iteration, a value written before it is
    // read, over lengths around the block size; and a store failing part-way, the carried seed
    // caught as the failure left it.
    public static string CarriedValues()
    {
        var log = new List<string>();
        foreach (int n in new[] { 0, 1, 63, 64, 65, 200 })
        {
            var a = new int[n];
            int seed = 12345, p = 1, q = 2, t = 0, last = -1;
            int i;
            for (i = 0; i < a.Length; i++)
            {
                seed = seed * 1103515245 + 12345;
                a[i] = (seed >> 8) & 0xffff;
            }
            long h = 5, sum = 0;
            for (i = 0; i < n; i++)
            {
                t = p + i;
                p = q;
                q = t ^ (q << 1);
                last = t * 3;
                h += q;
            }
            for (int j = 0; j < a.Length; j++) sum += a[j] * (long)(j + 1);
            log.Add($"{n}: {i} {seed} {sum} {p} {q} {t} {last} {h}");
        }
        log.Add(FailingSeeds(new int[100], 150));
        log.Add(FailingSeeds(new int[64], 65));
        log.Add(FailingSeeds(null, 3));
        return string.Join("; ", log);
    }

    private static string FailingSeeds(int[]? a, int limit)
    {
        int seed = 7, i = 0;
        try
        {
            for (i = 0; i < limit; i++)
            {
                seed = seed * 69069 + 1;
                a![i] = seed >>> 16;
            }
        }
        catch (Exception e)
        {
            return $"{e.GetType().Name} {i} {seed}";
        }
        return $"{i} {seed}";
    }
}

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
}

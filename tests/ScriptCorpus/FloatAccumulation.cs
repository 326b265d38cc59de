namespace ScriptCorpus;

// Float and double locals updated in loops: with constants, with other locals, from values on the
// stack, with branches landing between the load and the store, rounding to single each step.
public static class FloatAccumulation
{
    public static string WithConstants()
    {
        float f = 0.1f, g = 1000f, h = 1f, q = 1e6f;
        double d = 0.1, e = 3, r = 1e9;
        for (int i = 0; i < 40; i++)
        {
            f += 0.1f;
            g -= 0.3f;
            h *= 1.1f;
            q /= 1.5f;
            d += 0.1;
            e *= 1.01;
            r /= 3;
        }
        return $"{f:R} {g:R} {h:R} {q:R} {d:R} {e:R} {r:R}";
    }

    public static string WithLocals()
    {
        float a = 1.5f, b = 0.25f, acc = 0, other = 100;
        double x = 2, y = 0.5, dacc = 0;
        for (int i = 0; i < 30; i++)
        {
            acc = acc + b;
            other = a * b;
            a = a - b;
            b = b / a;
            dacc = dacc + x;
            x = x * y;
            y = x / y;
        }
        return $"{acc:R} {other:R} {a:R} {b:R} {dacc:R} {x:R} {y:R}";
    }

    private static float Half(int i) => i * 0.5f;

    public static string FromTheStack()
    {
        float sum = 0, prod = 1;
        double total = 0;
        var values = new[] { 0.5f, 1.25f, -2f, 3.75f };
        for (int i = 0; i < 50; i++)
        {
            sum = Half(i) + values[i & 3];
            prod = prod * values[i & 3] * 0.5f;
            total = total - Math.Sqrt(i) * 2.5;
        }
        return $"{sum:R} {prod:R} {total:R}";
    }

    // The loop's continue and the conditional jump into the store keep the steps' order.
    public static string WithBranchesInside()
    {
        float sum = 0;
        double big = 0;
        for (int i = 0; i < 64; i++)
        {
            if ((i & 3) == 0) continue;
            sum += (i & 1) == 0 ? 0.5f : 1.5f;
            big += i % 5 == 0 ? 1e20 : -1e-5;
        }
        return $"{sum:R} {big:R}";
    }

    // Infinities, NaN and the single-precision rounding of a double operand.
    public static string SpecialValues()
    {
        float inf = 1, nan = 0, rounded = 0;
        double zero = 0;
        for (int i = 0; i < 200; i++)
        {
            inf *= 1e10f;
            nan = inf - inf;
            rounded += 16777216f;
            rounded += 1f;
            zero /= -3;
        }
        return $"{inf} {float.IsNaN(nan)} {rounded:R} {1 / zero}";
    }

    public static string FailsInsideTheLoop()
    {
        float sum = 0;
        int[] data = [1, 2, 3];
        try
        {
            for (int i = 0; i < 10; i++)
            {
                sum += 0.5f;
                sum += data[i];
            }
        }
        catch (IndexOutOfRangeException)
        {
            return $"caught at {sum:R}";
        }
        return "no failure";
    }
}

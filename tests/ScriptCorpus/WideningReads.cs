namespace ScriptCorpus;

// Int reads widened to long on the spot: array elements, and int locals combined with a constant,
// where the int result wraps before it is widened.
public static class WideningReads
{
    public static long Elements()
    {
        int[] data = [int.MinValue, -1, 0, 1, int.MaxValue, -123456789];
        long sum = 0;
        for (int i = 0; i < data.Length; i++) sum += data[i] * (long)(i + 1);
        for (int i = 0; i < data.Length; i++) sum ^= (long)data[i] << (i * 7);
        return sum;
    }

    public static string IntsCombinedWithConstants()
    {
        var log = "";
        int[] xs = [int.MinValue, -7, -1, 0, 5, 46341, int.MaxValue];
        foreach (var x in xs)
            log += $"{(long)(x * 100000)} {(long)(x + 1)} {(long)(x - 2)} {(long)(x >> 3)} {(long)(x << 5)} {(long)(x / 7)} {(long)(x % 7)} {(long)(x & 0xff)} {(long)(x | 3)} {(long)(x ^ -1)};";
        return log;
    }

    // A null array and an index out of range fail at the element load, caught by the inner handler.
    public static string Failures()
    {
        var log = "";
        int[]? data = null;
        long sum = 0;
        for (int round = 0; round < 3; round++)
        {
            try
            {
                try
                {
                    if (round == 1) data = [1, 2, 3];
                    for (int i = 0; i < 4; i++) sum += data![i] * (long)(i & 1);
                    log += "done;";
                }
                catch (NullReferenceException)
                {
                    log += "null;";
                }
                catch (IndexOutOfRangeException)
                {
                    log += "range:" + sum + ";";
                }
            }
            catch (Exception e)
            {
                log += "outer:" + e.GetType().Name + ";";
            }
        }
        return log;
    }
}

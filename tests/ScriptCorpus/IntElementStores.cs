namespace ScriptCorpus;

// Int elements (and int locals) stored from a local combined with constants, in loops over the array.
public static class IntElementStores
{
    public static string LocalSteps()
    {
        var log = "";
        int v = int.MinValue + 11, w = 0;
        for (int i = 0; i < 6; i++)
        {
            w = (v >> 3) / 7 % 1000;
            v = v * -1640531535 ^ 0x5bd1e995;
            w = w - 3 << 2;
            log += v + ":" + w + ";";
        }
        return log;
    }

    public static string Values()
    {
        var a = new int[12];
        int seed = -987654321;
        for (int i = 0; i < a.Length; i++)
        {
            seed = seed * 1103515245 + 12345;
            a[i] = (seed >> 8) & 0xffff;
        }
        var b = new int[7];
        for (int i = 0; i < b.Length; i++) b[i] = seed * 100003 + 7;
        for (int i = 0; i < b.Length; i++) b[i] = i;
        var c = new int[5];
        int x = int.MinValue + 3;
        for (int i = 0; i < c.Length; i++) c[i] = ((x / 7) % 1000 << 3) ^ -1;
        return string.Join(",", a) + "|" + string.Join(",", b) + "|" + string.Join(",", c);
    }

    // A uint[] seen as an int[] (the runtime allows the cast) takes the general store.
    public static string SameSizeElements()
    {
        var u = new uint[4];
        var a = (int[])(object)u;
        int v = -2;
        for (int i = 0; i < a.Length; i++) a[i] = v * 3 + 1;
        return string.Join(",", u);
    }

    // A null array and an index past the end fail at the store, after the value's steps.
    public static string Failures()
    {
        var log = "";
        int[]? a = null;
        int v = 5;
        for (int round = 0; round < 3; round++)
        {
            try
            {
                try
                {
                    if (round == 1) a = new int[2];
                    for (int i = 0; i < 3; i++) a![i] = v * 2 - 1;
                    v += 3;
                    log += "done;";
                }
                catch (NullReferenceException)
                {
                    log += "null;";
                }
                catch (IndexOutOfRangeException)
                {
                    log += "range:" + string.Join(",", a!) + ":" + v + ";";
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

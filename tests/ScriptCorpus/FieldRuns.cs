namespace ScriptCorpus;

public sealed class Tally
{
    public int Count;
    public long Total;
    public int[]? Items;
}

// A number field set from a local (combined with a constant), and an array field's length, on
// objects that may be null or hold no array.
public static class FieldRuns
{
    public static string StoresAndLengthsThroughFields()
    {
        var log = "";
        Tally?[] tallies = [new Tally { Items = new int[3] }, null, new Tally()];
        for (int i = 0; i < tallies.Length; i++)
        {
            var t = tallies[i];
            int n = i * 5;
            long big = 1L << 40;
            try
            {
                SetFields(t, n, big);
                log += t!.Count + ":" + t.Total + ":";
                log += LengthOf(t) + ";";
            }
            catch (NullReferenceException)
            {
                log += "npe" + i + (t == null ? "-object" : "-array") + ";";
            }
        }
        return log;
    }

    private static void SetFields(Tally? t, int n, long big)
    {
        t!.Count = n;
        t.Count = n + 1;
        t.Count = n * 3;
        t.Count = n ^ 6;
        t.Count = n - 2;
        t.Total = big;
    }

    private static int LengthOf(Tally t) => t.Items!.Length + (int)(long)t.Items.Length;
}

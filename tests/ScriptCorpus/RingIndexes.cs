using System.Text;

namespace ScriptCorpus;

// `a[i % a.Length]` over reference arrays: stored into a local or used in place, and each way it
// fails (a null or empty array, a negative index).
public static class RingIndexes
{
    public static string Rings()
    {
        var log = new StringBuilder();
        object[] mixed = new string[] { "x", "y", "z" };
        var arrays = new object?[]?[] { new object?[] { "a", 1, null }, mixed, new string[0], null };
        foreach (var a in arrays)
            for (int i = -1; i < 4; i++)
            {
                try
                {
                    var e = a![i % a.Length];
                    log.Append(e ?? "null").Append(a[i % a.Length]).Append(',');
                }
                catch (NullReferenceException) { log.Append("null array;"); break; }
                catch (DivideByZeroException) { log.Append("empty;"); break; }
                catch (IndexOutOfRangeException) { log.Append("negative ").Append(i).Append(';'); }
            }
        return log.ToString();
    }

    // Storing into the covariant array the ring reads still checks the element type.
    public static string CovariantStore()
    {
        object[] names = new string[] { "p", "q" };
        var log = new StringBuilder();
        for (int i = 0; i < 3; i++)
        {
            var n = names[i % names.Length];
            log.Append(n);
            try { names[i % names.Length] = i; }
            catch (ArrayTypeMismatchException) { log.Append('!'); }
        }
        return log.ToString();
    }
}

/*
 * Creates Score arrays by different routes, reads them through Array, IList, IEnumerable and LINQ,
 * and returns what was seen as text. An untouched Score prints as "0:-", so a lost default would
 * show up as "null", a missing value or a changed count. Read is the shared probe for whole
 * arrays, and Pick alternates the branches so that one call site meets arrays of different origin.
 * The methods keep no state between calls.
 */
using System.Collections;
using System.Text;

namespace ScriptCorpus;

// Script struct arrays whose elements were never written, reaching native readers that name no
// element type (GetValue, IList, a non-generic foreach) from a merged value, a native result, or
// as the source of OfType/Cast: each such element reads as the struct's default.
public static class StructArraySources
{
    /// <summary>
    /// Reads the first element, the last element and then the whole sequence, each by a different
    /// view. The array must have at least one element, or GetValue(0) throws. Three default scores
    /// give "0:-;0:-;0:-,0:-,0:-,".
    /// </summary>
    private static string Read(object o)
    {
        var sb = new StringBuilder();
        var a = (Array)o;
        sb.Append(a.GetValue(0)).Append(';').Append(((IList)a)[a.Length - 1]).Append(';');
        foreach (var x in (IEnumerable)a) sb.Append(x ?? "null").Append(',');
        return sb.ToString();
    }

    /// <summary>
    /// True for even i, so a loop from 0 takes the first branch and then the second.
    /// </summary>
    private static bool Pick(int i) => i % 2 == 0;

    public static string MergedByAConditional()
    {
        var scores = new Score[2];
        var others = new Score[3];
        others[1].Count = 5;
        var sb = new StringBuilder();
        for (int i = 0; i < 2; i++)
        {
            // The two arrays differ in length, so the last index below must come from o itself.
            // The element holding 5 sits in the middle of others and is not read; all four reads
            // give "0:-".
            object o = Pick(i) ? scores : others;
            sb.Append(((Array)o).GetValue(0)).Append('|');
            sb.Append(((IList)o)[((Array)o).Length - 1]).Append('|');
        }
        return sb.ToString();
    }

    public static string MergedLocalGivenToNativeForeach()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < 2; i++)
        {
            IEnumerable e;
            if (Pick(i)) e = new Score[2];
            else
            {
                var b = new Score[1];
                b[0].Label = "b";
                e = b;
            }
            // The static type is only IEnumerable, so each element arrives boxed. The two passes
            // give "0:-,0:-,|0:b,|".
            foreach (var x in e) sb.Append(x ?? "null").Append(',');
            sb.Append('|');
        }
        return sb.ToString();
    }

    public static string MergedArrayOfScriptStructType()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < 2; i++)
        {
            var a = Pick(i) ? new Score[2] : new Score[1];
            sb.Append(a.GetValue(a.Length - 1)).Append(((IList)a)[0]).Append('|');
        }
        return sb.ToString();
    }

    public static string FromCreateInstance()
    {
        var a = Array.CreateInstance(typeof(Score), 3);
        var boards = Array.CreateInstance(typeof(ScoreBoard), 2);
        // ScoreBoard is a class, so its untouched elements are null, whereas untouched Score and
        // int elements are zeroed values. After Read's text this adds "0TrueTrueTrue0".
        return Read(a) + (a.GetValue(1) is Score s ? s.Count : -1) + (a is Score[]) + (boards is ScoreBoard[]) + (boards.GetValue(1) == null)
            + Array.CreateInstance(typeof(int), 2).GetValue(1);
    }

    public static string FromClone()
    {
        var a = new Score[2];
        a[0].Count = 4;
        var copy = (Score[])a.Clone();
        // The clone is read once through a typed local and once as the plain object Clone returns;
        // both give "4:-;0:-;4:-,0:-,".
        return Read(copy) + Read(a.Clone());
    }

    public static string FromNativeResults()
    {
        var source = new Score[2];
        source[0].Count = 1;
        // The initializer adds a third, default element after the two copied from source.
        var list = new List<Score>(source) { default };
        return string.Join("|", Read(source.ToArray()), Read(list.ToArray()), Read(Enumerable.ToArray(source.Take(2))),
            ((Array)source.Clone()).GetValue(1), new List<Score>(new Score[2]).ToArray().GetValue(1));
    }

    public static string AfterResize()
    {
        var a = new Score[1];
        a[0].Count = 3;
        // Resize copies into a new array and assigns that to a, so o and box must be filled
        // afterwards to hold the longer one. Both reads give "3:-;0:-;3:-,0:-,0:-,".
        Array.Resize(ref a, 3);
        object o = a;
        var box = new object[] { a };
        return Read(o) + "|" + Read(box[0]);
    }

    public static string OfTypeAndCastSources()
    {
        var a = new Score[3];
        a[1].Count = 2;
        object o = a;
        // OfType skips nulls and Cast to a struct throws on them, so the counts of 3 show that
        // each element arrived as a real value. The sum is 1 + 3 + 1 = 5.
        return string.Join("|", a.OfType<Score>().Count(), a.Cast<Score>().Sum(s => s.Count + 1),
            ((IEnumerable)o).OfType<Score>().Count(), ((IEnumerable)o).Cast<Score>().Count(),
            string.Join(",", a.Cast<Score>()), a.OfType<object>().Count(), ((IEnumerable)o).Cast<object>().Count());
    }

    public static string OfTypeOverMergedAndNativeSources()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < 2; i++)
        {
            IEnumerable e = Pick(i) ? new Score[2] : Array.CreateInstance(typeof(Score), 1);
            // Each pass prints both counts side by side, giving "22,11,".
            sb.Append(e.OfType<Score>().Count()).Append(e.Cast<Score>().Count()).Append(',');
        }
        return sb.ToString();
    }

    public static string ObjectArraysKeepTheirNulls()
    {
        var a = new object?[2];
        object o = Pick(1) ? a : new Score[1];
        return string.Join("|", a.OfType<Score>().Count(), ((Array)o).GetValue(1) ?? "null", a.Cast<object>().Count(x => x == null));
    }

    public static string MergedBySwitchAndLoop()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < 3; i++)
        {
            object o = i switch { 0 => new Score[1], 1 => new Score[2], _ => new Score[3] };
            // The search boxes the default score and compares by value, so it finds index 0 in all
            // three arrays; each pass appends "00:-,".
            sb.Append(Array.IndexOf((Array)o, default(Score))).Append(((IList)o)[((Array)o).Length - 1]).Append(',');
        }
        IEnumerable e = new Score[1];
        for (int i = 0; i < 2; i++)
        {
            foreach (var x in e) sb.Append(x ?? "null");
            // Reassigning e after the loop has used it makes the next pass enumerate a different
            // array, so one foreach sees one element and then two.
            e = new Score[2];
        }
        return sb.ToString();
    }

    public static string CreateInstanceFailures()
    {
        var sb = new StringBuilder();
        // The creation itself must throw; if it succeeded, nothing would be appended and the text
        // would lack this entry.
        try { Array.CreateInstance(typeof(Score), -1); } catch (ArgumentOutOfRangeException) { sb.Append("range,"); }
        try { Array.CreateInstance(null!, 1); } catch (ArgumentNullException) { sb.Append("null,"); }
        return sb.ToString();
    }
}

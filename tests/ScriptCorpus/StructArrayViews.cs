/*
 * Declares small mutable structs and a class holding arrays of them, then reads, searches,
 * changes, sorts and copies such arrays through Array, IList, IEnumerable, spans and lists. Each
 * method returns its observations as text. Reading through an untyped view boxes a copy, so
 * changing that copy leaves the array alone, while indexing a typed array changes the element in
 * place. ScoreBoard.Shared is the one static array; the other arrays are made anew by the calls
 * that use them.
 */
using System.Collections;
using System.Text;

namespace ScriptCorpus;

/// <summary>
/// Has no Equals of its own, so boxed searches fall back on ValueType.Equals, which compares Count
/// and Label. The default prints as "0:-".
/// </summary>
public struct Score
{
    public int Count;
    public string? Label;
    public override string ToString() => Count + ":" + (Label ?? "-");
}

/// <summary>
/// Implements IEquatable because the span searches below require it. Equality and hash code both
/// rest on V alone and must stay in step.
/// </summary>
public struct Mark : IEquatable<Mark>
{
    public int V;
    public bool Equals(Mark o) => o.V == V;
    public override bool Equals(object? o) => o is Mark m && Equals(m);
    public override int GetHashCode() => V;
}

public struct Standing : IComparable
{
    public int V;
    /// <summary>
    /// Unboxes its argument, so null or a value of another type throws instead of being ordered.
    /// </summary>
    public int CompareTo(object? o) => V.CompareTo(((Standing)o!).V);
    public override string ToString() => "r" + V;
}

public sealed class ScoreBoard
{
    public Score[] Cells = new Score[3];
    /// <summary>
    /// Static, so a write through one user is seen by all others, unlike Cells, which belongs to
    /// one board, and Fresh, which allocates on each call.
    /// </summary>
    public static Score[] Shared = new Score[2];
    public Score[] Fresh() => new Score[2];
}

// A script struct array read by native code through views that name no element type: an element
// never assigned reads as the struct's default, as in a runtime array.
public static class StructArrayViews
{
    private static string Join(IEnumerable items)
    {
        var sb = new StringBuilder();
        foreach (var o in items) sb.Append(o).Append(' ');
        return sb.ToString();
    }

    public static string ReadThroughViews()
    {
        var a = new Score[3];
        a[1].Count = 2;
        var sb = new StringBuilder();
        sb.Append(a.GetValue(0)).Append(';');
        sb.Append(((IList)a)[2]).Append(';');
        foreach (var o in (IEnumerable)a) sb.Append(o).Append(',');
        // With the elements 0, 2, 0, the first default is found at index 0 and, further down, the
        // last at index 2, while the score with Count 2 is at index 1.
        sb.Append(';').Append(Array.IndexOf((Array)a, (object)new Score()));
        sb.Append(';').Append(((IList)a).Contains(new Score()));
        sb.Append(';').Append(((IList)a).IndexOf(new Score { Count = 2 }));
        sb.Append(';').Append(Array.LastIndexOf((Array)a, (object)default(Score)));
        sb.Append(';').Append(a.GetValue(2) is Score t ? t.Count : -1);
        return sb.ToString();
    }

    public static string FromEveryKindOfSource()
    {
        var board = new ScoreBoard();
        board.Cells[0].Label = "x";
        return string.Join("|", board.Cells.GetValue(2), ScoreBoard.Shared.GetValue(1), board.Fresh().GetValue(0),
            new Score[1].GetValue(0), Join(board.Cells), ((IList)(object)ScoreBoard.Shared)[0]);
    }

    public static string ViewsChangedAfterReading()
    {
        var a = new Score[2];
        // Unboxing copies the element, so setting seen to 9 does not reach a[0], which the
        // increment then takes from 0 to 1.
        var seen = (Score)a.GetValue(0)!;
        seen.Count = 9;
        a[0].Count++;
        ((IList)a)[1] = new Score { Count = 4 };
        var enumerator = ((IEnumerable)a).GetEnumerator();
        // Current is valid only after MoveNext has moved onto the first element.
        enumerator.MoveNext();
        var first = (Score)enumerator.Current;
        first.Count = 7;
        // Gives "9:-,1:-,4:-,7:-": both copies keep their own changes and the array keeps its own.
        return string.Join(",", seen, a[0], a[1], first);
    }

    public static string SpanSearchesSeeDefaults()
    {
        var arr = new Mark[3];
        arr[1].V = 4;
        ReadOnlySpan<Mark> s = arr;
        // The elements are 0, 4, 0, so this gives "0,2,True,0,0".
        return string.Join(",", s.IndexOf(new Mark()), s.LastIndexOf(default(Mark)), s.Contains(new Mark { V = 4 }), arr.AsSpan().IndexOf(new Mark()), Array.IndexOf(arr, new Mark()));
    }
    public static string ListsMadeFromArrays()
    {
        var arr = new Mark[2];
        var list = new List<Mark>(arr);
        list.Add(default);
        return string.Join(",", list.IndexOf(default), list.Count(m => m.V == 0), arr.Contains(default));
    }

    public static string ThroughAWiderLocal()
    {
        var arr = new Score[2];
        IEnumerable e = arr;
        var seen = new List<string>();
        foreach (var o in e) seen.Add(o?.ToString() ?? "null");
        return string.Join(" ", seen);
    }

    public static string ThroughACastFromObject()
    {
        object o = new Score[2];
        return ((Array)o).GetValue(1)?.ToString() ?? "null";
    }

    public static string CopiedIntoAnArrayList()
    {
        var arr = new Score[2];
        // The ArrayList copies the elements as boxed objects, so untouched ones must be boxed as
        // defaults rather than stored as null.
        var al = new ArrayList(arr);
        return (al[1]?.ToString() ?? "null");
    }

    public static string StoresThroughViewsCopy()
    {
        var arr = new Score[2];
        object boxed = new Score { Count = 1 };
        arr.SetValue(boxed, 1);
        // SetValue unboxed a copy into the slot, so this write leaves boxed at 1, as does the one
        // to arr[0]; the result is "1:-,7:-,5:-".
        arr[1].Count = 5;
        ((IList)arr)[0] = boxed;
        arr[0].Count = 7;
        return string.Join(",", boxed, arr[0], arr[1]);
    }
    public static string SortedThroughAView()
    {
        var arr = new Standing[3];
        arr[0].V = 3;
        arr[2].V = -1;
        // Without a comparer, Sort relies on Standing's IComparable. The values 3, 0, -1 become
        // "r-1 r0 r3".
        Array.Sort((Array)arr);
        return string.Join(" ", arr);
    }
    public static string ReversedAndClearedThroughAView()
    {
        var arr = new Score[3];
        arr[0].Count = 1;
        Array.Reverse((Array)arr);
        var back = arr[2].Count;
        // Resets only index 2, where the reversal put the 1; back was read first and keeps it,
        // giving "1,0:- 4:- 0:-".
        Array.Clear(arr, 2, 1);
        arr[1].Count = 4;
        return string.Join(",", back, string.Join(" ", arr));
    }
}

/*
 * Pushes structs onto piles, changes the originals or the popped copies, and packs what comes back
 * into a string or number in which each value can be told apart. Each method makes its own pile,
 * so no state carries over between calls. Several methods pop an empty pile on purpose and either
 * catch the IndexOutOfRangeException or let it reach the caller. The worked results assume that
 * pops return the latest push first.
 */
namespace ScriptCorpus;

// Pushes and pops of struct elements on a generic container (Pile<T>): the pushed value is a
// copy, the popped value is a copy, a full array grows through the real call and an empty pop
// fails where the container's own code fails.
public static class StructContainerCalls
{
    /// <summary>
    /// Copying a Tagged duplicates Value but only the references in Name and Owner, so copies share
    /// one Counter. The default value has a null Name despite the non-nullable declaration.
    /// </summary>
    public struct Tagged
    {
        public int Value;
        public string Name;
        public Counter? Owner;
    }

    public sealed class Counter
    {
        public int Hits;
    }

    /// <summary>
    /// Holds a struct inside a struct, so a correct copy must also duplicate Inner, not just Id.
    /// </summary>
    public struct Outer
    {
        public int Id;
        public Tagged Inner;
    }

    public static string PushedThenOriginalMutated()
    {
        var pile = new Pile<Tagged>(4);
        var t = new Tagged { Value = 1, Name = "a" };
        pile.Push(t);
        t.Value = 2;
        t.Name = "b";
        pile.Push(t);
        t.Value = 3;
        var second = pile.Pop();
        var first = pile.Pop();
        // Each push took the values of its moment, while t went on changing: "1a2b3b".
        return first.Value + first.Name + second.Value + second.Name + t.Value + t.Name;
    }

    public static int PoppedCopyMutatedThenPushedAgain()
    {
        var pile = new Pile<Tagged>(2);
        pile.Push(new Tagged { Value = 1 });
        var p = pile.Pop();
        p.Value = 5;
        pile.Push(p);
        p.Value = 7;
        var q = pile.Pop();
        q.Value += 100;
        pile.Push(q);
        // Operands are evaluated left to right, so the final Pop empties the pile before Count is
        // read: 70000 + 1050 + 105 - 100 + 0 = 71055.
        return p.Value * 10000 + q.Value * 10 + pile.Pop().Value - 100 + pile.Count;
    }

    public static int SameBoxPushedTwice()
    {
        var pile = new Pile<KernelPair<int>>(8);
        var pair = new KernelPair<int>(3, 4);
        pile.Push(pair);
        pile.Push(pair);
        var a = pile.Pop();
        // Builds a new pair from the popped one; the equal pair still in the pile must stay (3,
        // 4).
        pile.Push(new KernelPair<int>(a.First + 10, a.Second));
        int total = 0;
        while (pile.Count > 0)
        {
            var x = pile.Pop();
            // Shifts earlier pairs up by two digits: (13, 4) gives 134, then (3, 4) gives 13400 +
            // 34 = 13434.
            total = total * 100 + x.First * 10 + x.Second;
        }
        return total;
    }

    public static int ReferenceFieldShared()
    {
        var counter = new Counter();
        var pile = new Pile<Tagged>(2);
        pile.Push(new Tagged { Value = 1, Owner = counter });
        pile.Push(new Tagged { Value = 2, Owner = counter, Name = "x" });
        var top = pile.Pop();
        // Owner is a reference, so this raises the one shared counter to 5, and the later change
        // through bottom brings it to 6.
        top.Owner!.Hits += 5;
        // Clears the reference in the popped copy only; bottom still has its own.
        top.Owner = null;
        var bottom = pile.Pop();
        bottom.Owner!.Hits += 1;
        return counter.Hits * 100 + (top.Owner == null ? 10 : 0) + (pile.Pop().Owner == null ? 1 : 0);
    }

    public static string ReferenceFieldNullPopped()
    {
        var pile = new Pile<Tagged>(3);
        pile.Push(default);
        pile.Push(new Tagged { Name = "n" });
        var named = pile.Pop();
        var blank = pile.Pop();
        // The pushed default comes back with a null Name and a zero Value, giving "n/null/0".
        return (named.Name ?? "null") + "/" + (blank.Name ?? "null") + "/" + blank.Value;
    }

    public static int GrowsMidLoop()
    {
        var pile = new Pile<KernelPair<int>>(2);
        int total = 0;
        for (int round = 0; round < 3; round++)
        {
            // Each round pushes nine pairs on top of those left over, so the pile reaches 12
            // elements in the second round, well past the 2 it was made with.
            for (int i = 0; i < 9; i++) pile.Push(new KernelPair<int>(i, round));
            while (pile.Count > 3) total = total * 7 + pile.Pop().First + pile.Pop().Second & 0xffffff;
            // Pops go two at a time and stop at three or fewer, so 3, 2 and 3 pairs remain after
            // the rounds. The & binds more loosely than +, so it masks the whole sum to 24 bits
            // and keeps the next total * 7 within an int.
            total += pile.Count;
        }
        while (pile.Count > 0) total ^= pile.Pop().First;
        return total;
    }

    public static string EmptyPopCaught()
    {
        var pile = new Pile<KernelPair<int>>(2);
        pile.Push(new KernelPair<int>(1, 2));
        int seen = 0;
        try
        {
            seen += pile.Pop().Second;
            // The failing pop throws before the assignment, so seen keeps the 2 from the first
            // pop.
            seen += pile.Pop().Second * 10;
        }
        catch (IndexOutOfRangeException)
        {
            // Count is read after the failure, so the text also records the state in which the
            // failed pop left the pile.
            return "caught " + seen + " count " + pile.Count;
        }
        return "none " + seen;
    }

    public static int EmptyPopEscapes()
    {
        var pile = new Pile<Tagged>(1);
        int total = 0;
        for (int i = 0; i < 3; i++) pile.Push(new Tagged { Value = i });
        // Three pushes meet five pops, so the fourth pop throws. Nothing here catches it, and the
        // return is not reached.
        for (int i = 0; i < 5; i++) total += pile.Pop().Value;
        return total;
    }

    public static string EmptyPopInFinally()
    {
        var pile = new Pile<KernelPair<int>>(2);
        string log = "";
        try
        {
            try
            {
                pile.Push(new KernelPair<int>(5, 6));
                log += pile.Pop().First;
                log += pile.Pop().First;
            }
            finally
            {
                // Runs while the exception is on its way out, before the outer catch appends its
                // "c", so the log reads 5, then f with the count, then c.
                log += "f" + pile.Count;
            }
        }
        catch (IndexOutOfRangeException)
        {
            log += "c";
        }
        return log;
    }

    public static int DroppedArrayFails()
    {
        var pile = new Pile<KernelPair<int>>(2);
        pile.Push(new KernelPair<int>(1, 1));
        pile.Drop();
        try
        {
            // A push that succeeded would return 0; the NullReferenceException expected after Drop
            // instead leads to the count the pile then reports.
            pile.Push(new KernelPair<int>(2, 2));
            return 0;
        }
        catch (NullReferenceException)
        {
            return pile.Count;
        }
    }

    public static int NullContainerFails()
    {
        Pile<KernelPair<int>>? pile = null;
        try
        {
            // The ! only silences the compiler's null warning; the call on null still throws, and
            // -5 marks that outcome.
            return pile!.Pop().First;
        }
        catch (NullReferenceException)
        {
            return -5;
        }
    }

    public static string NestedStructElements()
    {
        var pile = new Pile<Outer>(2);
        var o = new Outer { Id = 1, Inner = new Tagged { Value = 10, Name = "in" } };
        pile.Push(o);
        o.Inner.Value = 20;
        pile.Push(o);
        o.Inner.Name = "changed";
        pile.Push(o);
        var c = pile.Pop();
        var b = pile.Pop();
        // Changes the nested value in the popped copy; pushing b stores 99, and setting it to 1
        // afterwards must not reach the stored element.
        b.Inner.Value = 99;
        var a = pile.Pop();
        pile.Push(b);
        b.Inner.Value = 1;
        var again = pile.Pop();
        // Gives "10in,99,changed,20": the three pushes of o each kept the Inner of their moment.
        return a.Inner.Value + a.Inner.Name + "," + again.Inner.Value + "," + c.Inner.Name + "," + o.Inner.Value;
    }

    public static int PushFromFieldAndElement()
    {
        var source = new KernelPair<int>[] { new(1, 2), new(3, 4) };
        var pile = new Pile<KernelPair<int>>(1);
        pile.Push(source[0]);
        pile.Push(source[1]);
        // Overwrites the array slot after its pair was pushed; the pile must still return the old
        // (1, 2).
        source[0] = new KernelPair<int>(50, 60);
        var holder = new Holder { Pair = new KernelPair<int>(7, 8) };
        pile.Push(holder.Pair);
        holder.Pair = default;
        int total = 0;
        while (pile.Count > 0) total = total * 10 + pile.Pop().First;
        // The pops give 7, 3, 1, so total is 731 and the result is 73100 + 50 + 0 = 73150.
        return total * 100 + source[0].First + holder.Pair.Second;
    }

    /// <summary>
    /// Within this class the name Holder means this nested type, even where the namespace offers
    /// another Holder. Being a class, it lets a pair be pushed straight from a field on the heap.
    /// </summary>
    public sealed class Holder
    {
        public KernelPair<int> Pair;
    }
}

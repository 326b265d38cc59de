namespace ScriptCorpus;

public struct LoopMover
{
    public Vec2 Pos, Vel;
    public double Heat;
    public int Ticks;
}

// Whole loop bodies of struct math over an array's elements, run a batch of elements at a time:
// results must match the element-by-element order whatever the loop's length, start and step,
// elements never touched before, the index read in the body, two arrays (or one twice), and a
// failure part way through a batch.
public static class ElementLoops
{
    private static string Show(LoopMover[] bs) => string.Join(" ", bs.Select(b => $"{b.Pos}{b.Vel}{b.Heat}/{b.Ticks}"));

    // Lengths around the batch size and the four-wide steps, with default elements made as they are reached.
    public static string Lengths()
    {
        var log = new List<string>();
        foreach (int n in new[] { 0, 1, 3, 5, 63, 64, 65, 130 })
        {
            var bs = new LoopMover[n];
            for (int i = 0; i < bs.Length; i++) bs[i].Vel = new Vec2(i * 0.5f, -i * 0.25f);
            float dt = 0.1f;
            for (int step = 0; step < 3; step++)
                for (int i = 0; i < bs.Length; i++)
                {
                    bs[i].Pos = bs[i].Pos + bs[i].Vel * dt;
                    bs[i].Vel.Y -= 0.01f;
                    bs[i].Heat = bs[i].Heat * 0.5 + i;
                    bs[i].Ticks = bs[i].Ticks * 3 + i;
                }
            float sx = 0, sy = 0;
            double heat = 0;
            long ticks = 0;
            foreach (var b in bs)
            {
                sx += b.Pos.X;
                sy += b.Pos.Y;
                heat += b.Heat;
                ticks += b.Ticks;
            }
            log.Add($"{n}:{sx}:{sy}:{heat}:{ticks}");
        }
        return string.Join(" ", log);
    }

    // A start past zero, a step of two, and the index left where the loop's test failed.
    public static string StartStepAndFinalIndex()
    {
        var bs = new LoopMover[71];
        int i;
        for (i = 3; i < bs.Length; i += 2)
        {
            bs[i].Pos = bs[i].Pos + new Vec2(i, 1) * 0.5f;
            bs[i].Heat = bs[i].Heat + i * 0.25;
        }
        return i + " " + Show(bs);
    }

    // One array under two names, and two different arrays, in the same statements.
    public static string TwoArrays()
    {
        var a = new LoopMover[70];
        for (int i = 0; i < a.Length; i++) a[i].Vel = new Vec2(i, 2 * i);
        var same = a;
        for (int i = 0; i < a.Length; i++)
        {
            a[i].Pos = same[i].Pos + a[i].Vel * 2f;
            same[i].Vel = a[i].Pos * 0.5f;
        }
        var b = new LoopMover[a.Length];
        for (int i = 0; i < a.Length; i++)
        {
            b[i].Pos = a[i].Vel + b[i].Pos * 3f;
            a[i].Vel.X -= 1f;
        }
        return Show(a) + " | " + Show(b);
    }

    // The loop runs over one array's length and writes another, shorter one: the elements before
    // the failing one are done, the index stays at it, and the failure is the one native code gives.
    public static string ShorterArrayFailsPartWay()
    {
        var counts = new LoopMover[100];
        var bs = new LoopMover[66];
        int i = 0;
        try
        {
            for (i = 0; i < counts.Length; i++)
            {
                bs[i].Pos = bs[i].Pos + new Vec2(1, 2) * 0.5f;
                bs[i].Ticks = bs[i].Ticks + 7;
            }
        }
        catch (IndexOutOfRangeException e)
        {
            return i + " " + e.GetType().Name + " " + Show(bs);
        }
        return "no failure";
    }

    // A null array fails on the first element.
    public static string NullArray()
    {
        LoopMover[]? bs = null;
        var lengths = new int[5];
        int i = 0;
        try
        {
            for (i = 0; i < lengths.Length; i++)
            {
                bs![i].Pos = bs[i].Pos + bs[i].Vel * 0.5f;
                bs[i].Ticks = bs[i].Ticks + 1;
            }
        }
        catch (NullReferenceException e)
        {
            return i + " " + e.GetType().Name;
        }
        return "no failure";
    }

    // Values copied out of elements before and after the loop keep their own copies.
    public static string CopiesStayApart()
    {
        var bs = new LoopMover[80];
        for (int i = 0; i < bs.Length; i++) bs[i].Vel = new Vec2(1, i);
        var before = bs[10];
        var list = new List<LoopMover> { bs[20] };
        object boxed = bs[30];
        for (int i = 0; i < bs.Length; i++)
        {
            bs[i].Pos = bs[i].Pos + bs[i].Vel * 2f;
            bs[i].Vel.X -= 0.5f;
        }
        var after = bs[10];
        after.Pos.X += 100;
        return $"{before.Pos}{before.Vel} {list[0].Pos}{list[0].Vel} {((LoopMover)boxed).Pos} {after.Pos} {bs[10].Pos}{bs[10].Vel}";
    }

    // Each element copied into a struct local and summed: the local keeps the last element's copy,
    // the totals add in element order, and a failure part way leaves both as they were before it.
    public static string CopiesIntoALocalAndTotals()
    {
        var log = new List<string>();
        foreach (int n in new[] { 1, 6, 64, 99 })
        {
            var bs = new LoopMover[n];
            for (int i = 0; i < bs.Length; i++) bs[i].Pos = new Vec2(i * 0.1f, 1f / (i + 1));
            LoopMover last = default;
            float sum = 0;
            double heat = 1;
            for (int i = 0; i < bs.Length; i++)
            {
                last = bs[i];
                sum += last.Pos.X * last.Pos.Y + last.Pos.Y;
                heat = heat * 0.5 + last.Pos.X;
            }
            log.Add($"{n}:{last.Pos}{last.Vel}:{sum}:{heat}");
        }
        var shorter = new LoopMover[70];
        var counts = new int[100];
        for (int i = 0; i < shorter.Length; i++) shorter[i].Pos = new Vec2(i, -i);
        LoopMover seen = default;
        float total = 0;
        int k = 0;
        try
        {
            for (k = 0; k < counts.Length; k++)
            {
                seen = shorter[k];
                total += seen.Pos.X - seen.Pos.Y;
            }
        }
        catch (IndexOutOfRangeException)
        {
            log.Add($"{k}:{seen.Pos}:{total}");
        }
        return string.Join(" ", log);
    }

    // Elements that also hold a reference keep it while their number fields are stepped.
    public static string ElementsWithReferences()
    {
        var spots = new TaggedSpot[67];
        for (int i = 0; i < spots.Length; i++) spots[i].Tag = i % 3 == 0 ? "t" + i : null!;
        float sum = 0;
        for (int i = 0; i < spots.Length; i++)
        {
            spots[i].At = spots[i].At + new Vec2(i, 1) * 0.5f;
            spots[i].At.Y -= 0.25f;
        }
        for (int i = 0; i < spots.Length; i++) sum += spots[i].At.X + spots[i].At.Y;
        return sum + " " + string.Join(",", spots.Where(s => s.Tag != null).Select(s => s.Tag + s.At));
    }

    // Values carried from one element to the next (a struct local read before this element's copy,
    // a total read back into an element): each element sees the one before it.
    public static string CarriedFromElementToElement()
    {
        var bs = new LoopMover[70];
        for (int i = 0; i < bs.Length; i++) bs[i].Pos = new Vec2(i, 1);
        LoopMover prev = default;
        for (int i = 0; i < bs.Length; i++)
        {
            bs[i].Vel = bs[i].Pos + prev.Pos;
            prev = bs[i];
        }
        float sum = 0;
        for (int i = 0; i < bs.Length; i++)
        {
            sum += bs[i].Vel.X;
            bs[i].Heat = sum;
        }
        return $"{prev.Pos}{prev.Vel} {sum} " + Show(bs);
    }
}

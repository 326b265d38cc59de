namespace ScriptCorpus;

public struct Mover
{
    public Vec2 Pos, Vel;
    public Grid Cell;
    public double Mass;
}

public struct TaggedSpot
{
    public Vec2 At;
    public string Tag;
}

// Statements of struct math on array elements (operators over element fields, stored back into
// an element's field or a local), with the element on both sides, aliases between elements,
// values kept in other locations, and failures part way.
public static class ElementStatements
{
    private static Vec2 Flip(Vec2 v) => new(v.Y, v.X);

    private static Vec2 Lerp(Vec2 a, Vec2 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    private static Grid Checked(Grid g, int d) => new(g.X / d, g.Y);

    private static void Nudge(ref Vec2 v, float k)
    {
        v.X += k;
        v.Y -= k;
    }

    private static string Show(Mover[] bs) => string.Join(" ", bs.Select(b => $"{b.Pos}{b.Vel}{b.Cell}{b.Mass}"));

    // The same element on both sides and in several operands, fields read after an earlier
    // statement changed them, and operands swapped into the same field.
    public static string SameElementOnBothSides()
    {
        var bs = new Mover[3];
        for (int i = 0; i < bs.Length; i++) bs[i].Vel = new Vec2(i + 1, -i);
        for (int i = 0; i < bs.Length; i++)
        {
            bs[i].Pos = bs[i].Pos + bs[i].Vel * 0.5f;
            bs[i].Vel = bs[i].Vel * 2 + bs[i].Vel;
            bs[i].Pos = Flip(bs[i].Pos);
            bs[i].Vel.Y -= 0.25f;
            bs[i].Pos = bs[i].Pos + bs[i].Pos;
        }
        return Show(bs);
    }

    // Two index locals naming the same element: what one statement writes the next reads.
    public static string AliasedElements()
    {
        var bs = new Mover[4];
        for (int i = 0; i < bs.Length; i++) bs[i].Pos = new Vec2(i, i * 10);
        var log = new List<string>();
        for (int i = 0; i < bs.Length; i++)
        {
            int j = (i * 3) % bs.Length;
            int same = i;
            bs[i].Pos = bs[j].Pos + bs[same].Pos;
            bs[same].Vel = bs[i].Pos * 2;
            bs[j].Pos = Flip(bs[i].Pos);
            log.Add(bs[i].Pos + "" + bs[j].Pos + bs[i].Vel);
        }
        return string.Join(" ", log);
    }

    // A value copied out before a statement changes the element keeps the old value; a
    // reference into the element sees the new one.
    public static string CopiesAndReferences()
    {
        var bs = new Mover[2];
        int i = bs.Length - 2;
        bs[i].Pos = new Vec2(1, 2);
        bs[i].Vel = new Vec2(3, 4);
        var before = bs[i].Pos;
        var whole = bs[i];
        ref var r = ref bs[i].Pos;
        bs[i].Pos = bs[i].Pos + bs[i].Vel * 2;
        var mid = r;
        r.X = 100;
        bs[i].Pos = bs[i].Pos * 0.5f;
        Nudge(ref bs[i].Pos, 1);
        bs[i].Pos = bs[i].Pos + bs[i].Vel;
        var copy = bs;
        var held = bs[i];
        bs[i].Vel = bs[i].Vel + bs[i].Pos;
        return $"{before} {whole.Pos} {mid} {r} {bs[i].Pos}{bs[i].Vel} {copy[i].Vel} {held.Vel}";
    }

    // Elements never written read as defaults; writing into one gives it its own value.
    public static string DefaultElements()
    {
        var bs = new Mover[3];
        int a = bs.Length - 3, b = a + 1, c = a + 2;
        bs[b].Pos = bs[a].Pos + bs[c].Vel * 3;
        bs[c].Vel = bs[b].Pos + new Vec2(1, 1) * 2;
        bs[a].Cell = bs[a].Cell + bs[c].Cell * 5;
        bs[a].Cell = Grid.Swap(bs[a].Cell + new Grid(1, 2));
        return Show(bs);
    }

    // Struct math stored into locals: the local keeps its own value afterwards.
    public static string IntoLocals()
    {
        var bs = new Mover[2];
        bs[0].Pos = new Vec2(1, 1);
        bs[1].Vel = new Vec2(2, 3);
        var v = new Vec2(9, 9);
        var keep = v;
        var log = new List<string>();
        for (int i = 0; i < bs.Length; i++)
        {
            v = bs[i].Pos + bs[i].Vel * 4;
            bs[i].Pos = v;
            bs[i].Pos.X += 1;
            log.Add(v + "" + bs[i].Pos);
            v = Lerp(bs[i].Pos, bs[i].Vel, 0.5f);
            log.Add(v.ToString());
        }
        return string.Join(" ", log) + keep;
    }

    // Loops whose whole body is struct statements: stepped by two, bounded by another array's
    // length, empty, and failing on an element part way through.
    public static string WholeLoopBodies()
    {
        var bs = new Mover[5];
        var limits = new int[3];
        var empty = new Mover[0];
        var log = new List<string>();
        for (int i = 0; i < bs.Length; i += 2)
        {
            bs[i].Vel = bs[i].Vel + new Vec2(i, 1);
            bs[i].Pos = bs[i].Pos + bs[i].Vel * 0.5f;
        }
        for (int i = 0; i < limits.Length; i++) bs[i].Pos = bs[i].Pos * 3 + bs[i].Vel;
        for (int i = 0; i < empty.Length; i++) empty[i].Pos = empty[i].Pos + empty[i].Vel;
        log.Add(Show(bs));
        var few = new Mover[2];
        try
        {
            for (int i = 0; i < bs.Length; i++) few[i].Pos = few[i].Pos + bs[i].Pos;
        }
        catch (IndexOutOfRangeException)
        {
            log.Add(Show(few));
        }
        return string.Join(" | ", log);
    }

    // Statements inside protected regions and around a branch inside an expression: the run
    // stops at a region's edge and at a branch target, and the rest runs as before.
    public static string AcrossRegionsAndBranches()
    {
        var bs = new Mover[3];
        var log = new List<string>();
        for (int i = 0; i < bs.Length; i++)
        {
            bs[i].Vel = new Vec2(i, 2);
            try
            {
                bs[i].Pos = bs[i].Pos + bs[i].Vel * 2;
                bs[i].Vel = bs[i].Vel + bs[i].Pos;
                if (i == 1) throw new InvalidOperationException("stop");
                bs[i].Pos = Flip(bs[i].Pos);
            }
            catch (InvalidOperationException)
            {
                bs[i].Pos = bs[i].Pos * -1;
            }
            finally
            {
                bs[i].Vel = bs[i].Vel * 0.5f + bs[i].Pos;
            }
            bs[i].Pos = (i & 1) == 0 ? bs[i].Pos + bs[i].Vel : bs[i].Vel * 3;
            bs[i].Vel = bs[i].Pos + (i > 0 ? bs[i - 1].Vel : bs[i].Vel);
            log.Add(bs[i].Pos + "" + bs[i].Vel);
        }
        return string.Join(" ", log);
    }

    // Integer, double and mixed fields, with wrapping arithmetic.
    public static string NumberKinds()
    {
        var bs = new Mover[2];
        bs[0].Cell = new Grid(int.MaxValue, 7);
        bs[1].Cell = new Grid(5, -3);
        bs[0].Mass = 1.5;
        for (int i = 0; i < bs.Length; i++)
        {
            bs[i].Cell = bs[i].Cell + bs[1].Cell * 3;
            bs[i].Cell = -bs[i].Cell;
            bs[i].Cell = bs[i].Cell << 2;
            bs[i].Pos = Grid.ToVec(bs[i].Cell);
            bs[i].Mass += 0.25;
        }
        return Show(bs);
    }

    // An element type with a reference field next to the struct fields.
    public static string WithReferenceFields()
    {
        var ts = new TaggedSpot[2];
        ts[0].Tag = "a";
        ts[1].At = new Vec2(2, 2);
        for (int i = 0; i < ts.Length; i++)
        {
            ts[i].At = ts[i].At * 3 + ts[1].At;
            ts[i].At = Flip(ts[i].At);
        }
        return string.Join(" ", ts.Select(t => t.At + (t.Tag ?? "null")));
    }

    // An index out of range, a null array and a failing operator part way through a loop: the
    // statement that fails changes nothing, the ones before it keep their effect.
    public static string FailuresPartWay()
    {
        var bs = new Mover[3];
        for (int i = 0; i < bs.Length; i++) bs[i].Vel = new Vec2(1, i);
        var log = new List<string>();
        try
        {
            for (int i = 0; i <= bs.Length; i++)
            {
                bs[i].Pos = bs[i].Pos + bs[i].Vel * 2;
                bs[i].Vel = bs[(i + 1) % 4].Vel + bs[i].Pos;
            }
        }
        catch (IndexOutOfRangeException)
        {
            log.Add("range " + Show(bs));
        }
        Mover[]? none = null;
        try
        {
            for (int i = 0; i < 2; i++) none![i].Pos = none[i].Pos + none[i].Vel;
        }
        catch (NullReferenceException)
        {
            log.Add("null");
        }
        for (int d = 2; d >= -1; d--)
        {
            try
            {
                bs[0].Cell = Checked(bs[0].Cell + new Grid(12, 1), d);
                log.Add(bs[0].Cell.ToString());
            }
            catch (DivideByZeroException)
            {
                log.Add("div " + bs[0].Cell);
            }
        }
        return string.Join(" ", log);
    }
}

// Struct math on locals and arguments: copies taken before and after, a local assigned from
// another and then changed, references into a local, values passed by reference and returned.
public static class LocalStatements
{
    private static Vec2 Step(Vec2 pos, Vec2 vel, float dt)
    {
        pos = pos + vel * dt;
        vel = vel * 0.5f + pos;
        return pos + vel;
    }

    private static void Advance(ref Vec2 pos, Vec2 vel)
    {
        pos = pos + vel * 2;
    }

    private static Grid Checked(Grid g, int d) => new(g.X / d, g.Y);

    public static string LocalsAndArguments()
    {
        var a = new Vec2(1, 2);
        var b = new Vec2(3, 4);
        var log = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var before = a;
            a = a + b * 0.5f;
            b = b * 2 + a;
            var c = a;
            c.X = -1;
            log.Add(before + "" + a + b + c);
        }
        var r = Step(a, b, 0.25f);
        log.Add(r + "" + a + b);
        Advance(ref a, b);
        log.Add(a.ToString());
        var w = a;
        a = a + a;
        w.Y = 7;
        ref var ra = ref a;
        a = a * 0.5f;
        log.Add(w + "" + ra + a);
        Vec2 fresh = default;
        fresh = fresh + fresh * 3;
        log.Add(fresh.ToString());
        return string.Join(" ", log);
    }

    // A local assigned from another, then each changed: neither sees the other's change.
    public static string AssignedThenChanged()
    {
        var g = new Grid(1, 2);
        var h = new Grid(10, 20);
        var log = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            h = g;
            g = g + h * 2;
            h.X = 5;
            g = -g;
            log.Add(g + "" + h);
        }
        try
        {
            for (int d = 1; d >= 0; d--)
            {
                g = Checked(g + h, d);
                log.Add(g.ToString());
            }
        }
        catch (DivideByZeroException)
        {
            log.Add("div " + g);
        }
        return string.Join(" ", log);
    }
}

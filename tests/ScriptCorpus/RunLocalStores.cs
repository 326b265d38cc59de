namespace ScriptCorpus;

// Struct statements that copy whole elements into locals and store into number locals: the copy
// is the local's own (changes on either side stay there), a number local written by one
// statement is read by the next, and an index or loop counter written in the body.
public static class RunLocalStores
{
    private static string Show(Particle[] ps) => string.Join(" ", ps.Select(p => $"{p.Position}{p.Velocity}"));

    public static string ElementCopiesIntoLocals()
    {
        var ps = new Particle[4];
        for (int i = 0; i < ps.Length; i++) ps[i].Velocity = new Vec2(i + 0.25f, -i);
        float sum = 0;
        foreach (var p in ps) sum += p.Position.X + p.Velocity.X + p.Velocity.Y;
        var log = new List<string> { sum.ToString("R") };
        var q = ps[1];
        for (int i = 0; i < ps.Length; i++)
        {
            q = ps[i];
            ps[i].Velocity.X = 100;
            q.Position.Y = q.Velocity.X * 2;
            sum = sum * 0.5f + q.Position.Y;
            log.Add($"{q.Position}{q.Velocity}{sum:R}");
        }
        Particle last = default;
        foreach (var p in ps)
        {
            last = p;
            last.Velocity.Y += 1;
        }
        log.Add($"{last.Position}{last.Velocity}");
        return string.Join(" ", log) + " " + Show(ps);
    }

    public static string NumberLocalsBetweenStatements()
    {
        var cells = new Grid[6];
        for (int i = 0; i < cells.Length; i++) cells[i] = new Grid(i * 700000, -i);
        int acc = 17;
        foreach (var c in cells) acc = acc * 31 + c.X;
        var ps = new Particle[5];
        for (int i = 0; i < ps.Length; i++) ps[i].Velocity = new Vec2(i, i * 0.5f);
        float t = 0;
        int j = 0;
        for (int i = 0; i < ps.Length - 1; i++)
        {
            t = ps[i].Velocity.X * 2 + t;
            ps[i].Position.X = t + ps[i].Position.X;
            ps[j].Position = ps[j].Position + ps[i].Velocity;
            j = i + 1;
            ps[j].Velocity = ps[j].Velocity * 2;
        }
        var v = new Vec2(1, 2);
        var w = new Vec2(0.5f, 0.25f);
        int n = 0;
        for (int i = 0; i < 9; i++)
        {
            v = v + w * 0.5f;
            i = i + 1;
            n = n + i;
        }
        return $"{acc} {t:R} {j} {v} {n} " + Show(ps);
    }

    // Element field boxes read and written through their element: elements left default (no
    // field boxes yet), elements copied from one another (each keeps its own), and a field
    // replaced whole between passes.
    public static string FieldsThroughElements()
    {
        var ps = new Particle[70];
        for (int i = 0; i < ps.Length; i += 3) ps[i].Velocity = new Vec2(i * 0.5f, -i * 0.25f);
        ps[4] = ps[3];
        ps[5] = ps[3];
        var kept = ps[6];
        for (int step = 0; step < 3; step++)
        {
            for (int i = 0; i < ps.Length; i++)
            {
                ps[i].Position = ps[i].Position + ps[i].Velocity * 0.1f;
                ps[i].Velocity.Y -= 0.01f;
            }
            ps[step + 7].Velocity = kept.Velocity;
            kept.Velocity.X += 1;
        }
        float sum = 0;
        foreach (var p in ps) sum += p.Position.X * 3 + p.Position.Y + p.Velocity.Y;
        return $"{sum:R} {kept.Position}{kept.Velocity} " + Show(ps[..12]);
    }

    // An element copy whose index runs past the end, or whose array is null, fails where the
    // copy is, after the iterations before it.
    public static string CopiesFailingPartWay()
    {
        var ps = new Particle[3];
        for (int i = 0; i < ps.Length; i++) ps[i].Position = new Vec2(i, i * 2);
        var log = new List<string>();
        float sum = 0;
        try
        {
            for (int i = 0; i <= ps.Length; i++)
            {
                var p = ps[i];
                sum += p.Position.X + p.Position.Y;
            }
        }
        catch (IndexOutOfRangeException)
        {
            log.Add("range " + sum);
        }
        Particle[]? none = null;
        try
        {
            for (int i = 0; i < 2; i++)
            {
                var p = none![i];
                sum += p.Position.X;
            }
        }
        catch (NullReferenceException)
        {
            log.Add("null " + sum);
        }
        return string.Join(" ", log);
    }
}

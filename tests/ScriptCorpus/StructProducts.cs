namespace ScriptCorpus;

public struct DVec2
{
    public double X, Y;

    public DVec2(double x, double y)
    {
        X = x;
        Y = y;
    }

    public static DVec2 operator +(DVec2 a, DVec2 b) => new(a.X + b.X, a.Y + b.Y);
    public static DVec2 operator -(DVec2 a, DVec2 b) => new(a.X - b.X, a.Y - b.Y);
    public static DVec2 operator *(DVec2 a, double k) => new(a.X * k, a.Y * k);
    public override readonly string ToString() => $"({X:R}, {Y:R})";
}

public struct Drifter
{
    public DVec2 At, Speed;
    public Vec2 Drift;
}

// Products feeding sums in struct statements (a + b * k), with values whose product rounds, and
// products whose operands an earlier part of the same statement has already written.
public static class StructProducts
{
    private static Vec2 Sub(Vec2 a, Vec2 b) => new(a.X - b.X, a.Y - b.Y);

    // One product used twice: as the right operand of a product folded into a sum, and as a sum's.
    private static Vec2 Reused(Vec2 a, float k)
    {
        float n = a.X - 0.5f;
        float m = a.Y * k;
        return new Vec2(n + k * m, a.X + m);
    }

    public static string RoundedProducts()
    {
        var bs = new Drifter[5];
        for (int i = 0; i < bs.Length; i++)
        {
            bs[i].At = new DVec2(1e8 + i / 3.0, -i * 0.7);
            bs[i].Speed = new DVec2(1.1 + i, 0.3 - i);
            bs[i].Drift = new Vec2(16777216f + i, 0.1f * i);
        }
        for (int step = 0; step < 7; step++)
            for (int i = 0; i < bs.Length; i++)
            {
                bs[i].At = bs[i].At + bs[i].Speed * 0.1;
                bs[i].Speed = bs[i].Speed - bs[i].At * 1e-9;
                bs[i].Drift = bs[i].Drift + new Vec2(1.3f, 3.7f) * 0.77f;
                bs[i].Drift = Sub(bs[i].Drift, bs[i].Drift * 0.001f);
            }
        return string.Join(" ", bs.Select(b => $"{b.At}{b.Speed}{b.Drift.X:R},{b.Drift.Y:R}"));
    }

    // The product's operands swapped from the field being written: the second product reads the
    // field the first sum has just written, so it must read the value from before the statement.
    public static string ProductsOfWrittenFields()
    {
        var ps = new Vec2[4];
        var ds = new DVec2[4];
        for (int i = 0; i < ps.Length; i++)
        {
            ps[i] = new Vec2(i + 0.5f, 2 - i);
            ds[i] = new DVec2(i * 1.5, -i);
        }
        var v = new Vec2(3, 4);
        var d = new DVec2(0.25, 8);
        for (int i = 0; i < ps.Length; i++)
        {
            ps[i] = ps[i] + new Vec2(ps[i].Y, ps[i].X) * 0.5f;
            ds[i] = ds[i] - new DVec2(ds[i].Y, ds[i].X) * 0.25;
            v = v + new Vec2(v.Y, v.X) * 0.125f;
            d = d - d * 0.5;
            v = v + v * 3f;
            ps[i] = Reused(ps[i], 0.75f);
            v = Reused(v, 1.5f);
        }
        return string.Join(" ", ps) + " " + string.Join(" ", ds) + " " + v + d;
    }
}

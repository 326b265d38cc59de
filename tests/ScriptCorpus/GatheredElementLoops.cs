namespace ScriptCorpus;

// A vector whose operators are not the plain field-wise ones: each result field mixes both operands'.
public struct Swirl
{
    public float X, Y;

    public Swirl(float x, float y)
    {
        X = x;
        Y = y;
    }

    public static Swirl operator +(Swirl a, Swirl b) => new(a.X * b.Y - a.Y, a.Y + b.X * 0.5f);
    public static Swirl operator *(Swirl a, float k) => new(a.Y * k, a.X - k);
    public override readonly string ToString() => $"({X}, {Y})";
}

public struct SwirlBody
{
    public Swirl P, V;
}

public struct Quad4
{
    public float A, B, C, D;

    public Quad4(float a, float b, float c, float d)
    {
        A = a;
        B = b;
        C = c;
        D = d;
    }

    public static Quad4 operator +(Quad4 x, Quad4 y) => new(x.A + y.A, x.B + y.B, x.C + y.C, x.D + y.D);
    public static Quad4 operator *(Quad4 x, float k) => new(x.A * k, x.B * k, x.C * k, x.D * k);
    public override readonly string ToString() => $"({A}, {B}, {C}, {D})";
}

public struct Quint
{
    public float A, B, C, D, E;
    public override readonly string ToString() => $"({A}, {B}, {C}, {D}, {E})";
}

public struct QuadBody
{
    public Quad4 P, V;
    public Quint Extra;
    public float Mass;
    public int Ticks;
}

public struct ThreeVectors
{
    public Vec2 A, B, C;
}

public struct Nested
{
    public Particle Inner;
    public float W;
}

// Loops of struct math over an array's elements whose fields are copied into rows for the batch and
// back: operators that mix fields, a field read after the body wrote it, elements reached through
// references, special float values, lengths and bounds that end a batch early, failures part way,
// and element shapes at and past what the rows take (more boxes, more fields, deeper nesting).
public static class GatheredElementLoops
{
    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8");

    private static string Show(Particle[] ps) => string.Join(" ", ps.Select(p => p.Position + "" + p.Velocity));

    // Operators that mix both operands' fields, over more elements than one batch.
    public static string MixingOperators()
    {
        var bs = new SwirlBody[70];
        for (int i = 0; i < bs.Length; i++) bs[i].V = new Swirl(i * 0.5f, 1 - i * 0.25f);
        for (int step = 0; step < 3; step++)
            for (int i = 0; i < bs.Length; i++)
            {
                bs[i].P = bs[i].P + bs[i].V * 0.1f;
                bs[i].V = bs[i].V * 0.5f;
                bs[i].V.Y -= 0.25f;
            }
        return string.Join(" ", bs.Select(b => b.P + "" + b.V));
    }

    // A field read on both sides, and one read after the same body wrote it.
    public static string FieldsReadAfterWrites()
    {
        var ps = new Particle[67];
        for (int i = 0; i < ps.Length; i++) ps[i].Velocity = new Vec2(i, -i * 0.5f);
        for (int step = 0; step < 2; step++)
            for (int i = 0; i < ps.Length; i++)
            {
                ps[i].Position = ps[i].Position + ps[i].Position + ps[i].Velocity;
                ps[i].Velocity = ps[i].Velocity + ps[i].Position * 0.5f;
                ps[i].Position.Y -= 0.5f;
            }
        return Show(ps);
    }

    // Elements and their fields written through references inside the loop, next to direct statements.
    public static string ThroughReferences()
    {
        var ps = new Particle[70];
        for (int i = 0; i < ps.Length; i++) ps[i].Velocity = new Vec2(1, i);
        for (int i = 0; i < ps.Length; i++)
        {
            ref var p = ref ps[i];
            p.Position = p.Position + p.Velocity * 2f;
            ref Vec2 v = ref ps[i].Velocity;
            v.X += 0.5f;
            ps[i].Position.Y -= ps[i].Velocity.X;
        }
        for (int i = 0; i < ps.Length; i++)
        {
            ps[i].Position = ps[i].Position + ps[i].Velocity * 0.5f;
            Bump(ref ps[i].Velocity);
        }
        return Show(ps);
    }

    private static void Bump(ref Vec2 v) => v.Y *= 2;

    // NaN, infinities, negative zero and values that round when narrowed: bit for bit as native.
    public static string SpecialValues()
    {
        float[] values = [float.NaN, -0f, 0f, float.PositiveInfinity, float.NegativeInfinity, float.Epsilon, float.MaxValue, 1e-30f, -3.3333333f];
        var ps = new Particle[values.Length * values.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            ps[i].Position = new Vec2(values[i % values.Length], -values[i / values.Length]);
            ps[i].Velocity = new Vec2(values[i / values.Length], values[i % values.Length]);
        }
        for (int i = 0; i < ps.Length; i++)
        {
            ps[i].Position = ps[i].Position + ps[i].Velocity * 0.1f;
            ps[i].Velocity.Y -= 0.01f;
            ps[i].Velocity = ps[i].Velocity * -0f + ps[i].Position;
        }
        return string.Join(" ", ps.Select(p => Bits(p.Position.X) + Bits(p.Position.Y) + Bits(p.Velocity.X) + Bits(p.Velocity.Y)));
    }

    // Empty arrays, a start in the middle, and a bound from a longer or shorter array.
    public static string LengthsAndBounds()
    {
        var log = new List<string>();
        var empty = new Particle[0];
        for (int i = 0; i < empty.Length; i++) empty[i].Position = empty[i].Position + empty[i].Velocity * 2f;
        log.Add("empty " + empty.Length);
        var ps = new Particle[100];
        for (int i = 0; i < ps.Length; i++) ps[i].Velocity = new Vec2(i, 1);
        var shorter = new int[37];
        for (int i = 0; i < shorter.Length; i++)
        {
            ps[i].Position = ps[i].Position + ps[i].Velocity * 0.5f;
            ps[i].Velocity.Y -= 0.25f;
        }
        int j;
        for (j = 60; j < ps.Length; j++)
        {
            ps[j].Position = ps[j].Position + ps[j].Velocity;
            ps[j].Velocity.X -= 1f;
        }
        log.Add(j + " " + Show(ps));
        // ints that round when made floats, and wrap when negated
        var big = new Particle[70];
        for (int i = 0; i < big.Length; i++) big[i].Position = new Vec2(i * 16777217, -i * 1000000007);
        log.Add(string.Join(" ", big.Select(p => Bits(p.Position.X) + Bits(p.Position.Y))));
        return string.Join(" | ", log);
    }

    // The loop's bound is a longer array's: the index out of range fails in the second batch, after
    // the elements before it are done, with the index left at the failing element.
    public static string FailsInSecondBatch()
    {
        var bounds = new Particle[150];
        var ps = new Particle[100];
        for (int i = 0; i < ps.Length; i++) ps[i].Velocity = new Vec2(i, 2);
        int k = 0;
        try
        {
            for (k = 0; k < bounds.Length; k++)
            {
                ps[k].Position = ps[k].Position + ps[k].Velocity * 0.5f;
                ps[k].Velocity.Y -= 1f;
            }
        }
        catch (IndexOutOfRangeException e)
        {
            return k + " " + e.GetType().Name + " " + Show(ps);
        }
        return "no failure";
    }

    // A null array fails on the first element, and a failure in the loop's step leaves the rest.
    public static string NullArrayAndDefaultElements()
    {
        Particle[]? none = null;
        var lengths = new int[3];
        var log = new List<string>();
        int i = 0;
        try
        {
            for (i = 0; i < lengths.Length; i++)
            {
                none![i].Position = none[i].Position + none[i].Velocity;
                none[i].Velocity.X -= 1f;
            }
        }
        catch (NullReferenceException e)
        {
            log.Add(i + " " + e.GetType().Name);
        }
        // elements never written before: their boxes are made as they are reached
        var fresh = new Particle[65];
        for (i = 0; i < fresh.Length; i++)
        {
            fresh[i].Position = fresh[i].Position + fresh[i].Velocity * 3f;
            fresh[i].Velocity.Y -= 2f;
        }
        var copy = fresh[64];
        fresh[64].Velocity.X = 9;
        log.Add(copy.Velocity + " " + Show(fresh));
        return string.Join(" | ", log);
    }

    // Four fields in each vector (as many as the rows take) and the element's own number fields, a
    // fifth field next to them, and a running total read from the fields.
    public static string WideFieldsAndTotals()
    {
        var bs = new QuadBody[66];
        for (int i = 0; i < bs.Length; i++)
        {
            bs[i].V = new Quad4(i, -i, i * 0.5f, 1);
            bs[i].Extra.E = i;
            bs[i].Ticks = int.MaxValue - i * 12345;
        }
        float total = 0;
        for (int step = 0; step < 2; step++)
            for (int i = 0; i < bs.Length; i++)
            {
                bs[i].P = bs[i].P + bs[i].V * 0.25f;
                bs[i].Mass = bs[i].Mass * 0.5f + i;
                bs[i].Ticks = bs[i].Ticks * 3 + i;
            }
        for (int i = 0; i < bs.Length; i++) total += bs[i].P.C;
        for (int step = 0; step < 2; step++)
            for (int i = 0; i < bs.Length; i++)
            {
                bs[i].P = bs[i].P * 0.5f + bs[i].V;
                bs[i].Mass = -bs[i].Ticks;
                total += bs[i].Mass;
            }
        for (int i = 0; i < bs.Length; i++)
        {
            bs[i].Extra.E -= 1f;
            bs[i].Extra.A += 2f;
            bs[i].Extra.B -= 3f;
            bs[i].Extra.C -= 4f;
            bs[i].Extra.D += 5f;
        }
        return total + " " + string.Join(" ", bs.Select(b => $"{b.P}{b.V}{b.Extra}{b.Mass}/{b.Ticks}"));
    }

    // Running float totals over fields at the edges of float: a NaN payload, signed zeros,
    // subnormals, overflow to infinity, ints too large to convert exactly, a signaling NaN to start.
    public static string FloatTotalsAtExtremes()
    {
        var vs = new Vec2[67];
        for (int i = 0; i < vs.Length; i++) vs[i] = new Vec2(-0f, int.MaxValue - i);
        var log = new List<string>();
        float zeros = -0f;
        foreach (var v in vs) zeros += v.X;
        float large = BitConverter.Int32BitsToSingle(0x7f800001);
        for (int i = 0; i < vs.Length; i++) large += vs[i].Y;
        log.Add($"{BitConverter.SingleToInt32Bits(zeros):x} {BitConverter.SingleToInt32Bits(large):x}");
        for (int i = 0; i < vs.Length; i++) vs[i].X = i % 3 == 0 ? float.Epsilon : float.MaxValue * 0.25f;
        // one NaN only: which of two NaN operands an add keeps is up to the native compiler
        vs[40].Y = BitConverter.Int32BitsToSingle(unchecked((int)0xffc12345));
        float tiny = 0, huge = 0, nan = 1;
        foreach (var v in vs) tiny += v.X * float.Epsilon;
        for (int i = 0; i < vs.Length; i++) huge += vs[i].X;
        foreach (var v in vs) nan += v.X + v.Y;
        log.Add($"{BitConverter.SingleToInt32Bits(tiny):x} {BitConverter.SingleToInt32Bits(huge):x} {BitConverter.SingleToInt32Bits(nan):x}");
        return string.Join(" | ", log);
    }

    // More struct fields than the rows take, and a vector two levels down.
    public static string MoreBoxesAndNesting()
    {
        var ts = new ThreeVectors[70];
        for (int i = 0; i < ts.Length; i++) ts[i].C = new Vec2(i, 1);
        for (int i = 0; i < ts.Length; i++)
        {
            ts[i].A = ts[i].B + ts[i].C * 2f;
            ts[i].B = ts[i].A * 0.5f;
            ts[i].C.Y -= 0.5f;
        }
        var ns = new Nested[70];
        for (int i = 0; i < ns.Length; i++) ns[i].Inner.Velocity = new Vec2(i, -1);
        for (int i = 0; i < ns.Length; i++)
        {
            ns[i].Inner.Position = ns[i].Inner.Position + ns[i].Inner.Velocity * 0.5f;
            ns[i].W += 2f;
        }
        return string.Join(" ", ts.Select(t => t.A + "" + t.B + t.C)) + " | " + string.Join(" ", ns.Select(n => n.Inner.Position + "" + n.W));
    }
}

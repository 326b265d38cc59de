namespace ScriptCorpus;

// Counted loops whose body is only `total op= arr[i op k].M()` statements, which may go round in
// one step while each target is a small computation on its receiver: receivers of other types,
// null elements, indexes out of range, targets that call base, write fields or throw, and
// totals that are the counter itself must all come out as the plain calls would.
public static class ElementCallLoops
{
    private static Tile[] Tiles() => [new Disc(1), new Box(2, 3), new Cube(2)];

    // Magnitudes far apart, so a sum taken in another order would round differently.
    public static string SumOrder()
    {
        Tile[] spots = [new Box(1e16, 1), new Cube(1), new Box(3, 1), new Disc(0.3)];
        IValue[] values = [new ClassValue { V = 1 }, new StructValue { V = 2 }];
        double area = 0;
        int total = 0;
        for (int i = 0; i < 103; i++)
        {
            area += spots[i % 4].Area();
            total += values[i & 1].Get();
        }
        return $"{area:R} {total}";
    }

    // A receiver class that is not among the site's inlined targets (a generic one), met every
    // fourth time.
    public static string FourthClass()
    {
        Tile[] shapes = [new Disc(1), new Box(2, 3), new Cube(2), new Patch<string>(3)];
        double area = 0;
        for (int i = 0; i < 50; i++) area += shapes[i % 4].Area();
        return area.ToString("R");
    }

    // A loop with no handler of its own, so its calls run in its frame: a chain target's
    // statement next to one whose target counts its calls.
    private static double AreasAndTicks(Tile?[] shapes, ICounted[] counted, int from, int to)
    {
        double area = 0;
        int ticks = 0;
        // != so that a counter wrapping past int.MaxValue goes on, its remainders negative.
        for (int i = from; i != to; i++)
        {
            area += shapes[i % 3]!.Area();
            ticks += counted[i & 1].Next();
        }
        return area + ticks;
    }

    private static string Failing(Tile?[] shapes, int from, int to)
    {
        ICounted[] counted = [new TickCounter(), new Stepper { Step = 3 }];
        try
        {
            return AreasAndTicks(shapes, counted, from, to).ToString("R");
        }
        catch (Exception e)
        {
            return $"{e.GetType().Name} {counted[0].Peek()} {counted[1].Peek()}";
        }
    }

    // A null element met after the loop has gone round, an index past the end, a negative
    // index once the counter wraps below zero: each fails at its call, the other statement's
    // calls counted up to there.
    public static string ElementFailures()
    {
        Tile?[] withNull = [new Disc(1), new Box(2, 3), null];
        Tile?[] tooShort = [new Disc(1), new Box(2, 3)];
        return string.Join(" | ", Failing(Tiles(), 0, 30), Failing(withNull, 0, 30), Failing(tooShort, 0, 30),
            Failing(Tiles(), int.MaxValue - 12, int.MinValue + 5), Failing(Tiles(), int.MaxValue - 12, int.MaxValue));
    }

    private static double WornAreas(Worn[] shapes, int n)
    {
        double area = 0;
        for (int i = 0; i < n; i++) area += shapes[i % 3].Area();
        return area;
    }

    // A target that throws after a few calls, out of a loop that has gone round.
    public static string ThrowingTarget()
    {
        var brittle = new Brittle(5);
        Worn[] shapes = [new Plain(2), brittle, new Framed(1, 1)];
        try
        {
            return WornAreas(shapes, 30).ToString("R");
        }
        catch (InvalidOperationException e)
        {
            return $"{e.Message} {brittle.Calls}";
        }
    }

    // Remainders of large and small counters by constants other than the array's length.
    public static string Remainders()
    {
        IValue[] values = [new ClassValue { V = 1 }, new StructValue { V = 2 }, new ClassValue { V = 5 }, new StructValue { V = 7 }, new ClassValue { V = 11 }, new StructValue { V = 13 }, new ClassValue { V = 17 }];
        int total = 0;
        for (int i = int.MaxValue - 40; i < int.MaxValue; i++) total += values[i % 7].Get();
        int small = 0;
        for (int i = 0; i < 50; i++) small += values[i % 5].Get();
        return $"{total} {small}";
    }

    // Targets that are no small computation next to ones that are: an override calling its base,
    // one that writes a field (read back by a field-reading target in the same loop).
    public static string TargetsThatDoMore()
    {
        Worn[] shapes = [new Plain(1), new Framed(2, 3), new Plain(2)];
        IValue[] values = [new ClassValue { V = 1 }, new StructValue { V = 2 }];
        ICounted[] counted = [new TickCounter(), new Stepper { Step = 3 }];
        double area = 0;
        int total = 0, ticks = 0;
        for (int i = 0; i < 30; i++)
        {
            area += shapes[i % 3].Area();
            ticks += counted[i & 1].Next();
            total += values[i & 1].Get();
            ticks += counted[i & 1].Peek();
        }
        return $"{area:R} {total} {ticks} {counted[1].Peek()}";
    }

    // The counter is also the total; a limit held in a local; other combining operations.
    public static string OtherShapes()
    {
        IValue[] values = [new ClassValue { V = 1 }, new StructValue { V = 3 }, new StructValue { V = 2 }];
        int steps;
        for (steps = 0; steps < 200; steps++) steps += values[steps % 3].Get();
        int n = values.Length * 5;
        int product = 1, xor = 0;
        int down = 0;
        for (int i = 0; i < n; i++)
        {
            product *= values[i % 3].Get();
            xor ^= values[i % 3].Get();
            down -= values[i % 3].Get();
        }
        IScale[] scales = [new FloatScale(0.1f), new FloatScale(3.7f)];
        float f = 1;
        for (int i = 0; i < 20; i++) f *= scales[i & 1].Factor();
        return $"{steps} {product} {xor} {down} {f:R}";
    }

    // Loops up to an array's length, over the array the calls index and over another one.
    public static string LengthLoops()
    {
        Tile[] tiles = [new Disc(0.5), new Box(2, 3), new Cube(2), new Box(1, 7), new Disc(2)];
        IValue[] values = [new ClassValue { V = 4 }, new StructValue { V = 9 }];
        double area = 0;
        int total = 0;
        for (int i = 0; i < tiles.Length; i++) area += tiles[i].Area();
        for (int i = 0; i < tiles.Length; i++)
        {
            total += values[i & 1].Get();
            area -= tiles[tiles.Length - 1 - i].Area();
            area += tiles[i % 3].Area();
        }
        for (int i = 1; i <= tiles.Length; i++) total -= values[i % 2].Get();
        return $"{area:R} {total}";
    }

    // Number locals' own steps between the calls: integer and float, one feeding the next
    // statement's index, one first in the body, one stepping the counter itself.
    public static string LocalStepsInBody()
    {
        Tile[] tiles = [new Disc(0.5), new Box(2, 3), new Cube(2)];
        IValue[] values = [new ClassValue { V = 4 }, new StructValue { V = 9 }];
        double area = 0, half = 0.5, grow = 1;
        int total = 0, n = 0, j = 0, m = 3;
        float single = 1.1f, sum = 0;
        for (int i = 0; i < 40; i++)
        {
            n += 3;
            single = single * 1.7f;
            sum = sum + single;
            area += tiles[i % 3].Area();
            j = i + n;
            total += values[j & 1].Get();
            grow = grow * half;
            half += 0.25;
            m = m ^ n;
        }
        int skipped = 0;
        for (int i = 0; i < 40; i++)
        {
            total -= values[i & 1].Get();
            i += 2;
            skipped++;
        }
        return $"{area:R} {total} {n} {j} {m} {grow:R} {half:R} {single:R} {sum:R} {skipped}";
    }

    private static double EachArea(Tile?[] tiles)
    {
        double area = 0;
        foreach (var t in tiles) area += t!.Area();
        return area;
    }

    // foreach over arrays of receivers: repeated, with struct boxes, with a receiver of a class
    // the site does not inline, with a null element after a few, and with no array at all.
    public static string ForeachSums()
    {
        Tile[] tiles = [new Disc(0.5), new Box(2, 3), new Cube(2), new Patch<int>(1.5), new Box(1, 7), new Disc(2)];
        IValue[] values = [new ClassValue { V = 4 }, new StructValue { V = 9 }, new StructValue { V = -3 }];
        double area = 0;
        int total = 0;
        for (int r = 0; r < 4; r++)
        {
            foreach (var t in tiles) area += t.Area();
            foreach (var v in values) total += v.Get();
        }
        string failures = "";
        foreach (var broken in new Tile?[]?[] { [new Disc(1), new Box(1, 2), new Cube(3), null, new Disc(4)], null })
        {
            try
            {
                failures += EachArea(broken!).ToString("R");
            }
            catch (NullReferenceException e)
            {
                failures += " " + e.GetType().Name;
            }
        }
        return $"{area:R} {total} {EachArea(tiles):R}{failures}";
    }

    private static int Ticks(ICounted[] counted, int n)
    {
        int ticks = 0;
        for (int i = 0; i < n; i++) ticks += counted[i & 1].Next();
        return ticks;
    }

    private static double TicksAndAreas(ICounted[] counted, Tile[] tiles, int n)
    {
        double area = 0;
        int ticks = 0;
        for (int i = 0; i < n; i++)
        {
            area += tiles[i % 3].Area();
            ticks -= counted[i & 1].Next();
        }
        return area + ticks;
    }

    // Targets that are never small computations, long enough for the loop to stop trying, then
    // run again from new frames.
    public static string NoChainTargets()
    {
        ICounted[] counted = [new TickCounter(), new Stepper { Step = 3 }];
        string ticks = $"{Ticks(counted, 100)} {Ticks(counted, 7)} {Ticks(counted, 0)} {Ticks(counted, 50)}";
        return $"{ticks} {TicksAndAreas(counted, Tiles(), 80):R} {TicksAndAreas(counted, Tiles(), 3):R} {counted[0].Peek()} {counted[1].Peek()}";
    }

    // The same receivers through a struct's box changed between loops: the loop reads the box.
    public static string BoxChangedBetweenLoops()
    {
        IValue[] values = [new StructValue { V = 3 }, new ClassValue { V = 4 }];
        int total = 0;
        for (int i = 0; i < 10; i++) total += values[i & 1].Get();
        values[0].Bump();
        values[1].Bump();
        for (int i = 0; i < 10; i++) total += values[i & 1].Get();
        return $"{total} {values[0]}";
    }
}

public abstract class Tile
{
    public abstract double Area();
}

public class Disc(double r) : Tile
{
    private readonly double _r = r;
    public override double Area() => Math.PI * _r * _r;
}

public class Box(double w, double h) : Tile
{
    protected readonly double W = w, H = h;
    public override double Area() => W * H;
}

public sealed class Cube(double s) : Box(s, s);

// Generic types are not among the targets found ahead, so the site makes the real call for it.
public sealed class Patch<T>(double a) : Tile
{
    private readonly double _a = a;
    public T? Tag;
    public override double Area() => _a * 10;
}

public abstract class Worn
{
    public abstract double Area();
}

public class Plain(double w) : Worn
{
    protected readonly double W = w;
    public override double Area() => W * 3;
}

public sealed class Framed(double w, double h) : Plain(w)
{
    private readonly double _h = h;
    public override double Area() => base.Area() * _h + 1.5;
}

public sealed class Brittle(double w) : Worn
{
    private readonly double _w = w;
    public int Calls;
    public override double Area() => ++Calls > 4 ? throw new InvalidOperationException("worn " + Calls) : _w * 2;
}
public interface ICounted
{
    int Next();
    int Peek();
}

public sealed class TickCounter : ICounted
{
    private int _n;
    public int Next() => ++_n;
    public int Peek() => _n;
}

public struct Stepper : ICounted
{
    public int Step, At;
    public int Next() => At += Step;
    public int Peek() => At * 2;
}

public interface IScale
{
    float Factor();
}

public sealed class FloatScale(float k) : IScale
{
    private readonly float _k = k;
    public float Factor() => _k * 1.5f;
}

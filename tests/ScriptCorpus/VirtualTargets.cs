namespace ScriptCorpus;

// Virtual and interface call sites with few targets, which may run their targets in the
// caller's frame, next to the receivers that must still reach the real call.
public class StepCounter
{
    public int Hits;
    public virtual int Step(int by)
    {
        Hits += by;
        return Hits;
    }

    public virtual string Tag() => "counter";
}

public class DoubleStepCounter : StepCounter
{
    public override int Step(int by)
    {
        Hits += 2 * by;
        return -Hits;
    }
}

public sealed class TaggedStepCounter : DoubleStepCounter
{
    public override string Tag() => "tagged:" + base.Tag();
}

// Generic types are not among the targets found ahead; their calls take the real dispatch.
public sealed class BoxedStepCounter<T> : StepCounter
{
    public T? Last;
    public override int Step(int by)
    {
        Hits -= by;
        return Hits * 10;
    }
}

public interface IShape2
{
    int Corners { get; }
    int Grow(int k);
}

public sealed class Tri : IShape2
{
    public int Size = 1;
    public int Corners => 3;
    public int Grow(int k) => Size += k;
}

public sealed class Quad : IShape2
{
    public int Size = 10;
    public int Corners => 4;
    public int Grow(int k) => Size *= k;
}

public struct Dot : IShape2
{
    public int Size;
    public int Corners => 1;
    public int Grow(int k) => Size -= k;
}

public interface IMany
{
    int Id();
}

public sealed class Many1 : IMany { public int Id() => 1; }
public sealed class Many2 : IMany { public int Id() => 2; }
public sealed class Many3 : IMany { public int Id() => 3; }
public sealed class Many4 : IMany { public int Id() => 4; }
public struct Many5 : IMany { public int Id() => 5; }

public abstract class Picker
{
    public abstract T Pick<T>(T a, T b) where T : IComparable<T>;
    public virtual int Weight(int x) => x;
}

public sealed class MaxPicker : Picker
{
    public override T Pick<T>(T a, T b) => a.CompareTo(b) >= 0 ? a : b;
    public override int Weight(int x) => x * 3;
}

public sealed class MinPicker : Picker
{
    public override T Pick<T>(T a, T b) => a.CompareTo(b) <= 0 ? a : b;
}

public class Fragile
{
    public int Limit = 3;
    public virtual int Take(int i) => i < Limit ? i : throw new InvalidOperationException("over " + i);
}

public sealed class Sturdy : Fragile
{
    public override int Take(int i) => i;
}

public class Chain
{
    public Chain? Next;
    public virtual int Depth() => Next == null ? 1 : 1 + Next.Depth();
}

public abstract class Leaf
{
    public abstract int Value(int x);
}

public sealed class AddLeaf : Leaf
{
    public int K = 5;
    public override int Value(int x) => x + K;
}

public sealed class MulLeaf : Leaf
{
    public override int Value(int x) => x * 3;
}

public abstract class Branch
{
    public Leaf Inner = new AddLeaf();
    public abstract int Eval(int x);
}

public sealed class Twice : Branch
{
    public override int Eval(int x) => Inner.Value(x) * 2;
}

public sealed class Negated : Branch
{
    public override int Eval(int x) => -Inner.Value(x + 1);
}

// Targets that are number computations over their receiver's fields and number arguments, at
// sites that load the receiver from an array element: integer, long, float and double results,
// a struct receiver changed through its interface, an explicit implementation, an interface's
// default body, and an override that calls its base.
public interface ISizable
{
    double Size(double k);
    long Wide(int k) => k * 1000000000L;
}

public abstract class Gauge2 : ISizable
{
    public float F = 1.5f;
    public int N = 7;
    public abstract float Scaled(float k);
    public virtual int Mix(int a, int b) => a * N + b;
    public abstract double Size(double k);
}

public class FloatGauge : Gauge2
{
    public override float Scaled(float k) => F * k + 0.25f;
    public override double Size(double k) => F / k;
}

public sealed class IntGauge : FloatGauge, ISizable
{
    public override float Scaled(float k) => N - k;
    public override int Mix(int a, int b) => base.Mix(b, a) ^ 3;
    long ISizable.Wide(int k) => (long)N << k;
}

public interface IStretchy
{
    void Stretch();
}

public struct Meter : ISizable, IStretchy
{
    public double Length;
    public double Size(double k) => Length * k - 1;
    public void Stretch() => Length += 2;
}

public sealed class Ruler : ISizable
{
    public int Marks = 12;
    double ISizable.Size(double k) => Marks + k;
    public long Wide(int k) => Marks - (long)k;
}

// Element calls whose result is combined into a local: a number-computation target, one that
// changes its receiver, one the translation could not list (generic), and a null element.
public abstract class Cell
{
    public int V = 2;
    public abstract int Read();
    public virtual double Ratio() => V / 4.0;
}

public sealed class PlainCell : Cell
{
    public override int Read() => V * 3;
}

public sealed class LoudCell : Cell
{
    public override int Read() => ++V;
    public override double Ratio() => -V;
}

public sealed class GenericCell<T> : Cell
{
    public override int Read() => V - 100;
}

public static class VirtualTargets
{
    public static string AccumulatedElementCalls()
    {
        Cell?[] cells = [new PlainCell(), new LoudCell(), new GenericCell<string>(), new PlainCell { V = 5 }, null];
        int sum = 0, mixed = 7, down = 0;
        double ratio = 0;
        var log = "";
        for (int i = 0; i < 16; i++)
        {
            sum += cells[i % 4]!.Read();
            mixed ^= cells[(i + 1) % 4]!.Read();
            down -= cells[i & 3]!.Read();
            ratio += cells[i % 4]!.Ratio();
            try
            {
                sum = AddRead(cells, i, sum);
            }
            catch (NullReferenceException)
            {
                log += i + ":" + sum + ",";
            }
        }
        return $"{sum} {mixed} {down} {ratio:R} {cells[1]!.V} {log}";
    }

    private static int AddRead(Cell?[] cells, int i, int sum)
    {
        sum *= cells[i % 5]!.Read();
        return sum & 0xffff;
    }

    public static string NumberTargetsOnElements()
    {
        Gauge2[] gauges = [new FloatGauge(), new IntGauge { F = -2f, N = 3 }, new FloatGauge { F = 0.1f }];
        ISizable boxed = new Meter { Length = 3 };
        ISizable[] measures = [boxed, new Ruler(), new IntGauge(), new FloatGauge { F = 4f }];
        float f = 0;
        double d = 0;
        long l = 0;
        int n = 0;
        for (int i = 0; i < 12; i++)
        {
            f += gauges[i % 3].Scaled(i * 0.5f);
            n = n * 5 + gauges[i % 3].Mix(i, n & 15) & 0xfffff;
            d += measures[i & 3].Size(i + 1);
            l += measures[(i + 1) & 3].Wide(i);
            if (i == 5) ((Meter)boxed).Stretch();
            if (i == 6) ((IStretchy)boxed).Stretch();
            if (i == 8) gauges[1].N = -4;
        }
        return $"{f:R} {d:R} {l} {n} {((Meter)boxed).Length}";
    }

    // A target run in place that makes a guarded call of its own, so one frame holds both levels.
    public static string NestedGuardedCalls()
    {
        Branch[] branches = [new Twice(), new Negated { Inner = new MulLeaf() }, new Twice { Inner = new MulLeaf() }, new Negated()];
        var log = "";
        for (int i = 0; i < 8; i++) log += branches[i % branches.Length].Eval(i) + "/" + EvalAt(branches[(i + 1) % branches.Length], i) + ",";
        return log;
    }

    private static int EvalAt(Branch b, int i) => b.Eval(i) + 1;

    // One site meets the base target many times first, then overriding types, a type inheriting
    // an override, and a generic type the translation could not list.
    public static string OverrideAfterCachedTarget()
    {
        var plain = new StepCounter();
        StepCounter[] order = [plain, plain, plain, plain, new DoubleStepCounter(), new TaggedStepCounter(), new BoxedStepCounter<string>(), plain];
        int sum = 0;
        var tags = "";
        for (int round = 0; round < 3; round++)
            foreach (var c in order)
            {
                sum = sum * 7 + c.Step(round + 1);
                tags += c.Tag().Substring(0, 1);
            }
        return $"{sum} {plain.Hits} {order[4].Hits} {order[5].Hits} {order[6].Hits} {tags} {order[5].Tag()}";
    }

    // Three implementations (one a struct, boxed, changed through the interface) at one site,
    // and five at another, more than are run in place.
    public static string SeveralImplementationsAtOneSite()
    {
        IShape2 boxedDot = new Dot { Size = 100 };
        IShape2[] shapes = [new Tri(), new Quad(), boxedDot, new Tri()];
        int corners = 0, grown = 0;
        for (int i = 0; i < 12; i++)
        {
            var s = shapes[i % shapes.Length];
            corners += s.Corners;
            grown = grown * 3 + s.Grow(i % 3 + 1);
        }
        var dot = (Dot)boxedDot;
        IMany[] many = [new Many1(), new Many2(), new Many3(), new Many4(), new Many5(), new Many2()];
        int ids = 0;
        for (int i = 0; i < 20; i++) ids = ids * 2 + many[i % many.Length].Id() & 0xffffff;
        return $"{corners} {grown} {dot.Size} {((Tri)shapes[0]).Size} {((Quad)shapes[1]).Size} {ids}";
    }

    // Generic virtual methods (each instantiation its own target) beside a plain virtual on the
    // same receivers.
    public static string GenericVirtualMethods()
    {
        Picker[] pickers = [new MaxPicker(), new MinPicker()];
        var text = "";
        int total = 0;
        for (int i = 0; i < 6; i++)
        {
            var p = pickers[i & 1];
            total += p.Pick(i, 3) + p.Weight(i);
            text += p.Pick("b", i % 3 == 0 ? "a" : "c");
        }
        return total + " " + text;
    }

    // Interface calls on struct receivers through a type parameter: the callee changes the
    // caller's value, not a copy; the same calls on a boxed copy leave the original alone.
    public static string ValueReceiversThroughConstrainedCalls()
    {
        var dot = new Dot { Size = 50 };
        int a = GrowTwice(ref dot, 4);
        int corners = CornersOf(dot) + CornersOf(new Tri());
        IShape2 boxed = dot;
        boxed.Grow(7);
        int b = GrowTwice(ref boxed, 1);
        var tri = new Tri();
        int c = GrowTwice(ref tri, 5);
        return $"{a} {dot.Size} {corners} {b} {((Dot)boxed).Size} {c} {tri.Size}";
    }

    private static int GrowTwice<T>(ref T shape, int k) where T : IShape2 => shape.Grow(k) + shape.Grow(k);

    private static int CornersOf<T>(T shape) where T : IShape2 => shape.Corners;

    // A null receiver fails at the call, after its arguments were computed, in every round that
    // reaches it; the calls before it have had their effects.
    public static string NullReceiversFailAtTheCall()
    {
        StepCounter?[] counters = [new StepCounter(), new DoubleStepCounter(), null, new StepCounter()];
        IShape2?[] shapes = [new Tri(), null];
        var log = "";
        int argsMade = 0;
        for (int round = 0; round < 2; round++)
        {
            try
            {
                StepAll(counters, ref argsMade, ref log);
            }
            catch (NullReferenceException)
            {
                log += "npe@" + argsMade + ";";
            }
            try
            {
                GrowAll(shapes, ref argsMade, ref log);
            }
            catch (NullReferenceException)
            {
                log += "npe@" + argsMade + ";";
            }
        }
        return log + " " + counters[0]!.Hits + " " + counters[1]!.Hits + " " + counters[3]!.Hits;
    }

    private static void StepAll(StepCounter?[] counters, ref int argsMade, ref string log)
    {
        foreach (var c in counters) log += c!.Step(++argsMade) + ",";
    }

    private static void GrowAll(IShape2?[] shapes, ref int argsMade, ref string log)
    {
        foreach (var s in shapes) log += s!.Grow(++argsMade) + ",";
    }

    // A target that throws unwinds out of the caller's frame to the handler around the caller,
    // and recursion through one virtual site still makes frames.
    public static string FailuresAndRecursionThroughTargets()
    {
        Fragile[] parts = [new Sturdy(), new Fragile()];
        var log = "";
        for (int i = 0; i < 6; i++)
        {
            try
            {
                log += SumTakes(parts, i) + ",";
            }
            catch (InvalidOperationException e)
            {
                log += e.Message + ",";
            }
        }
        var chain = new Chain { Next = new Chain { Next = new Chain() } };
        return log + " " + chain.Depth() + " " + new Chain().Depth();
    }

    private static int SumTakes(Fragile[] parts, int i) => parts[0].Take(i) * 10 + parts[1].Take(i);
}

namespace ScriptCorpus;

public interface IMoving
{
    Vec2 Where { get; }
    void Step(float dt);
}

public struct Glider : IMoving
{
    public Vec2 At, Speed;
    public int Steps;

    public readonly Vec2 Where => At;

    public void Step(float dt)
    {
        At = At + Speed * dt;
        Speed.Y -= 1;
        Steps++;
    }

    public readonly override string ToString() => $"{At}/{Speed}/{Steps}";
}

public struct OwnedSpot
{
    public Vec2 At;
    public Node? Owner;
}

// Elements of arrays of structs whose fields are structs: copied out, boxed, handed to native code,
// resized, cleared and updated in loops, and each copy stays its own value.
public static class NestedStructElements
{
    private static Glider[] Gliders(int n)
    {
        var ms = new Glider[n];
        for (int i = 0; i < n; i++) ms[i].Speed = new Vec2(i, 2 * i);
        return ms;
    }

    // Boxed to object and to an interface: the box is a copy, and a call through the interface
    // changes the box, not the element it came from.
    public static string BoxedElements()
    {
        var ms = Gliders(3);
        object boxed = ms[1];
        IMoving moving = ms[2];
        moving.Step(0.5f);
        ms[1].Speed.X = 40;
        var back = (Glider)boxed;
        back.At.X = -3;
        IMoving[] all = [ms[0], ms[1], moving];
        foreach (var m in all) m.Step(1);
        return $"{ms[1]} {ms[2]} {boxed} {back} {moving} {all[0].Where} {all[1]} {all[2].Where} {ReferenceEquals(all[2], moving)}";
    }

    // Default values and equality of nested struct values: an element never written equals one
    // zeroed by hand, and hashing agrees with equality.
    public static string DefaultsAndEquality()
    {
        var ms = new Glider[3];
        ms[1].At = new Vec2(0, 0);
        ms[2].Speed.X = 1;
        var zero = new Glider { At = default, Speed = new Vec2() };
        object a = ms[0], b = ms[1];
        return $"{ms[0].Equals(ms[1])} {a.Equals(b)} {ms[0].Equals(zero)} {ms[0].Equals(ms[2])} {a.GetHashCode() == b.GetHashCode()} " +
            $"{EqualityComparer<Glider>.Default.Equals(ms[1], zero)} {Array.IndexOf(ms, ms[2])} {Array.IndexOf(ms, zero)} {default(Glider)} " +
            $"{new OwnedSpot { Owner = new Node(0) }.Equals(new OwnedSpot())} {new OwnedSpot().Equals(new OwnedSpot { Owner = new Node(0) })} " +
            $"{new OwnedSpot { At = new Vec2() }.Equals(new OwnedSpot())} {new HashSet<OwnedSpot> { new OwnedSpot(), new OwnedSpot { At = new Vec2(0, 0) } }.Count} " +
            $"{new Vec2(0, 1).Equals(new Vec2(-0f, 1))} {new Vec2(float.NaN, 1).Equals(new Vec2(float.NaN, 1))} " +
            $"{new OwnedSpot { At = new Vec2(-0f, 0) }.Equals(new OwnedSpot())} {((object)new Vec2(-0f, 0)).GetHashCode() == new Vec2().GetHashCode()}";
    }

    // Native array helpers over nested struct arrays: every container keeps its own copies.
    public static string NativeHelpers()
    {
        var ms = Gliders(4);
        var copy = new Glider[4];
        Array.Copy(ms, copy, 4);
        copy[1].Speed.Y = 100;
        var grown = ms;
        Array.Resize(ref grown, 6);
        grown[2].At.X = 7;
        grown[5].Speed.X = 8;
        var cloned = (Glider[])ms.Clone();
        cloned[3].Steps = 9;
        Array.Clear(ms, 1, 2);
        ms[1].Steps += 1;
        Array.Reverse(cloned);
        var listed = new List<Glider>(cloned);
        listed[0] = new Glider { Steps = -1 };
        var span = ms.AsSpan();
        span[2].At.Y = 5;
        span.Reverse();
        return $"{string.Join(",", ms)} | {string.Join(",", copy)} | {string.Join(",", grown)} | {string.Join(",", cloned)} | {listed[0]} {listed[1]}";
    }

    // foreach copies each element before the body changes the copy; the array keeps its values.
    public static string ForeachCopies()
    {
        var ms = Gliders(3);
        float total = 0;
        foreach (var m in ms)
        {
            var own = m;
            own.Step(2);
            total += own.At.Y + m.At.Y;
        }
        foreach (ref var m in ms.AsSpan()) m.Step(1);
        foreach (ref readonly var m in ms.AsSpan()) total += m.Speed.Y;
        return $"{total} {string.Join(",", ms)}";
    }

    // References to nested fields of elements through ref locals, ref and in arguments and ref
    // returns, against copies taken before and after.
    public static string NestedReferences()
    {
        var ms = Gliders(3);
        ref var speed = ref ms[1].Speed;
        var before = ms[1];
        speed.X += 5;
        Nudge(ref ms[2].At, in ms[1].Speed);
        ref Vec2 picked = ref Pick(ms, 0);
        picked = new Vec2(3, 4);
        ref readonly var seen = ref ms[0].At;
        ms[0].At.X = 6;
        var after = ms[1];
        ms[1] = before;
        return $"{before} {after} {ms[1]} {ms[2]} {ms[0]} {seen} {speed}";
    }

    private static void Nudge(ref Vec2 at, in Vec2 by)
    {
        at = at + by;
        at.Y *= 2;
    }

    private static ref Vec2 Pick(Glider[] ms, int i) => ref ms[i].Speed;

    // An element loop that fails part way (an index past the shorter array, a null array) leaves
    // the elements before the failure updated and the rest as they were.
    public static string LoopFailures()
    {
        var log = new List<string>();
        var ms = Gliders(5);
        var bounds = new int[7];
        for (int round = 0; round < 3; round++)
        {
            try
            {
                var target = round == 1 ? null : ms;
                int upTo = round == 2 ? ms.Length : bounds.Length;
                for (int i = 0; i < upTo; i++)
                {
                    target![i].At = target[i].At + target[i].Speed * 0.5f;
                    target[i].Speed.Y -= 0.25f;
                }
                log.Add("done");
            }
            catch (Exception e)
            {
                log.Add(e.GetType().Name);
            }
            log.Add(string.Join(",", ms));
        }
        return string.Join("; ", log);
    }
}

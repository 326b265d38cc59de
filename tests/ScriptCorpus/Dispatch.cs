/*
 * Exercises how a call finds its target: through interfaces, type parameters, virtual overrides,
 * base calls, boxes and delegates. Small types with distinct return values come first, and the
 * methods of the static class at the end call them and join the results into text, so a wrongly
 * chosen target shows up as a changed string. Those methods build their own objects and can run in
 * any order. IValue and its two implementers also feed the sums in the element call loops, so
 * changing their arithmetic changes those results too.
 */
namespace ScriptCorpus;

public interface IValue
{
    int Get();
    void Bump();
}

public struct StructValue : IValue
{
    public int V;
    public int Get() => V;
    public void Bump() => V += 10;
    public override string ToString() => "sv" + V;
}

public class ClassValue : IValue
{
    public int V;
    public int Get() => V * 2;
    public void Bump() => V += 1;
}

/// <summary>
/// Strings sort by ascending length but widgets by descending Id, so the output shows which of the
/// two interfaces the sort used. A null counts as 0 in both.
/// </summary>
public class ByLength : IComparer<string>, IComparer<Widget>
{
    public int Compare(string? x, string? y) => (x?.Length ?? 0).CompareTo(y?.Length ?? 0);
    public int Compare(Widget? x, Widget? y) => (y?.Id ?? 0).CompareTo(x?.Id ?? 0);
}

public interface IRepo<T>
{
    T Find(int id);
    IEnumerable<TOut> Project<TOut>(Func<T, TOut> f);
}

public class WidgetRepo : IRepo<Widget>
{
    private readonly List<Widget> _items = new() { new Widget { Id = 1 }, new Widget { Id = 2 } };
    public Widget Find(int id) => _items.First(w => w.Id == id);
    /// <summary>
    /// Select is lazy: f runs only when the caller enumerates the result.
    /// </summary>
    public IEnumerable<TOut> Project<TOut>(Func<Widget, TOut> f) => _items.Select(f);
}

public abstract class Animal
{
    public virtual string Sound() => "...";
    public string Speak() => GetType().Name + " says " + Sound();
}

public class Dog : Animal
{
    public override string Sound() => "woof";
}

public class Puppy : Dog
{
    public override string Sound() => base.Sound() + "!";
}

public class Labelled
{
    public int Id = 3;
    public override string ToString() => "Labelled(" + base.ToString() + ")";
    public override bool Equals(object? obj) => obj is Labelled l ? l.Id == Id : base.Equals(obj);
    /// <summary>
    /// Calls the base method but cancels its result, so the hash is just Id and agrees with Equals.
    /// </summary>
    public override int GetHashCode() => base.GetHashCode() * 0 + Id;
}

public struct Tagged
{
    public int Tag;
    public override string ToString() => "Tagged:" + base.ToString();
    /// <summary>
    /// ValueType compares the fields, so two values with the same Tag are equal.
    /// </summary>
    public override bool Equals(object? obj) => base.Equals(obj);
    public override int GetHashCode() => Tag;
}

// Constrained calls on type parameters, generic interfaces, method groups over virtuals.
public interface IRank
{
    int Rank();
    T Pick<T>(T a, T b);
}

public class RankA : IRank
{
    public virtual int Rank() => 1;
    public T Pick<T>(T a, T b) => a;
}

public class RankB : RankA
{
    public override int Rank() => 2;
}

/// <summary>
/// Naming IRank again remaps the interface to this class's own members: Rank gives 3 through IRank,
/// but still 2 through a RankB reference, since new does not override.
/// </summary>
public sealed class RankC : RankB, IRank
{
    public new int Rank() => 3;
    T IRank.Pick<T>(T a, T b) => b;
}

public struct RankD : IRank
{
    public int Bias;
    public int Rank() => 4 + Bias;
    public T Pick<T>(T a, T b) => Bias > 0 ? b : a;
}

public class RankE : IRank
{
    public int Rank() => 5;
    public T Pick<T>(T a, T b) => b;
}

public class RankF : RankE
{
}

public static class Dispatch
{
    // One interface call site (and one generic interface method site) meeting more receiver
    // types than a site remembers, in an order that revisits them.
    public static string ManyReceiverTypes()
    {
        IRank[] all = { new RankA(), new RankB(), new RankC(), new RankD(), new RankD { Bias = 2 }, new RankE(), new RankF(), new RankC() };
        var ranks = "";
        var picks = "";
        for (int round = 0; round < 3; round++)
            for (int i = 0; i < all.Length; i++)
            {
                // 3 and 8 share no factor, so a round visits all eight elements once; round 0 goes
                // 0, 3, 6, 1, 4, 7, 2, 5 and appends 14526335 to ranks.
                var r = all[(i * 3 + round) % all.Length];
                ranks += r.Rank();
                picks += r.Pick("a", "b") + r.Pick(1, 2);
            }
        return ranks + " " + picks;
    }

    /// <summary>
    /// The ref lets Bump change the caller's own struct: V goes from 1 to 11 and the result is 22.
    /// For the class V becomes 2, Get doubles it, and the result is 8.
    /// </summary>
    private static int ReadTwice<T>(ref T v) where T : IValue
    {
        v.Bump();
        return v.Get() + v.Get();
    }

    private static string Show<T>(T v) => v!.ToString() + ":" + v.GetHashCode().Equals(v.GetHashCode()) + ":" + v.Equals(v);

    public static string Constrained()
    {
        var s = new StructValue { V = 1 };
        var c = new ClassValue { V = 1 };
        int a = ReadTwice(ref s);
        int b = ReadTwice(ref c);
        // Boxing copies s, so the next Bump takes the box to 21 while s stays at 11.
        IValue boxed = s;
        boxed.Bump();
        return $"{a} {s.V} {b} {c.V} {boxed.Get()} {s.Get()} {Show(s)} {Show(5)} {Show("x")} {Show(c).StartsWith("ScriptCorpus.ClassValue")}";
    }

    public static string ComparersFromScript()
    {
        var words = new List<string> { "ccc", "a", "bb" };
        words.Sort(new ByLength());
        var widgets = new List<Widget> { new() { Id = 1 }, new() { Id = 3 }, new() { Id = 2 } };
        widgets.Sort(new ByLength());
        // The set treats strings of equal length as duplicates, so these need different lengths to
        // all be kept.
        var sorted = new SortedSet<string>(new ByLength()) { "xx", "y", "zzz" };
        return $"{string.Join(",", words)} {string.Join(",", widgets)} {string.Join(",", sorted)}";
    }

    public static string GenericInterfaces()
    {
        IRepo<Widget> repo = new WidgetRepo();
        var ids = repo.Project(w => w.Id * 10).ToList();
        return $"{repo.Find(2)} {string.Join(",", ids)}";
    }

    public static string VirtualChains()
    {
        Animal[] zoo = { new Dog(), new Puppy() };
        // The delegate binds to the override of the object's runtime type, so f returns "woof!".
        Func<string> f = zoo[1].Sound;
        return string.Join("; ", zoo.Select(a => a.Speak())) + " " + f();
    }

    public static string BaseObjectMethods()
    {
        var a = new Labelled();
        var t = new Tagged { Tag = 4 };
        object boxed = t;
        return $"{a} {a.Equals(new Labelled())} {a.Equals("x")} {a.GetHashCode()} {t} {t.Equals(new Tagged { Tag = 4 })} {t.Equals(new Tagged())} {boxed}";
    }

    public static string TypeObjects()
    {
        var t = typeof(Dog);
        object d = new Puppy();
        // Type equality is exact, so a Puppy's type is not equal to Dog's even though it derives
        // from it.
        return $"{t.Name} {t.FullName} {d.GetType().Name} {d.GetType() == typeof(Puppy)} {d.GetType() == t} {typeof(int).Name} {typeof(List<int>).Name}";
    }
}

/*
 * Exercises class behaviour: construction order, virtual and interface dispatch, hidden members,
 * equality, operators, casts and null handling. The small types come first, and the static methods
 * of Objects and LocalThenField create them and join what they observe into one string. Most
 * results depend only on local objects; the exceptions are Shape's creation count and Swapped.Log,
 * which are static and last as long as the process.
 */
namespace ScriptCorpus;

public abstract class Shape
{
    /// <summary>
    /// Shared by all shapes and raised once per object, because the constructor chains here reach
    /// Shape's constructor exactly once. It is never reset, so a reader can rely on a minimum, not
    /// an exact count.
    /// </summary>
    private static int _created;

    protected Shape(string name)
    {
        Name = name;
        _created++;
    }

    public string Name { get; }
    public static int Created => _created;
    public abstract double Area();
    /// <summary>
    /// Calls the Area of the actual class, while Name is not virtual and is always the value given
    /// to this constructor.
    /// </summary>
    public virtual string Describe() => $"{Name} with area {Area():F2}";
    public override string ToString() => "Shape:" + Name;
}

public class Circle : Shape
{
    private readonly double _r;

    public Circle(double r) : base("circle") => _r = r;

    public override double Area() => Math.PI * _r * _r;
}

public class Rect : Shape
{
    protected readonly double W, H;

    public Rect(double w, double h) : this("rect", w, h) { }

    /// <summary>
    /// Lets a subclass supply its own name; the public constructor passes through here too, so W
    /// and H are set in one place.
    /// </summary>
    protected Rect(string name, double w, double h) : base(name)
    {
        W = w;
        H = h;
    }

    public override double Area() => W * H;
    public override string Describe() => "[" + base.Describe() + "]";
}

public sealed class Square : Rect
{
    public Square(double s) : base("square", s, s) { }

    /// <summary>
    /// Hides Name instead of overriding it: code holding a Square reads "sq", while code holding a
    /// Shape or Rect, including Describe, reads "square".
    /// </summary>
    public new string Name => "sq";
    public override string Describe() => base.Describe() + "!";
}

public interface IGreeter
{
    string Greet(string who);
    /// <summary>
    /// A default body that calls Greet through the interface, so a class that replaces only Greet
    /// changes Shout as well.
    /// </summary>
    string Shout(string who) => Greet(who).ToUpperInvariant();
}

public interface ICounter
{
    int Next();
}

public class Greeter : IGreeter, ICounter
{
    private int _n;

    public string Greet(string who) => "hi " + who;
    /// <summary>
    /// Reached only through ICounter, where it counts up from 1; a call on a Greeter variable finds
    /// the public Next and gets -1.
    /// </summary>
    int ICounter.Next() => ++_n;
    public int Next() => -1;
}

/// <summary>
/// Naming IGreeter again is what allows this class to map Greet anew. Calls through the interface
/// get "HEY", while calls on a Greeter variable still get "hi".
/// </summary>
public class LoudGreeter : Greeter, IGreeter
{
    string IGreeter.Greet(string who) => "HEY " + who;
}

public class Node
{
    public int Value;
    public Node? Next;

    public Node(int value, Node? next = null)
    {
        Value = value;
        Next = next;
    }

    public bool Matches(int v) => v == Value;
}

public class Person : IEquatable<Person>, IComparable<Person>
{
    public string Name { get; set; } = "";
    public int Age { get; init; }

    public bool Equals(Person? other) => other != null && other.Name == Name && other.Age == Age;
    public override bool Equals(object? obj) => Equals(obj as Person);
    /// <summary>
    /// Built from the same two fields as Equals, so equal persons hash alike. Name can be set, so
    /// do not change it while the person is in a hash set.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Name, Age);
    /// <summary>
    /// Orders by age alone and treats null as age 0, so two persons of the same age compare as 0
    /// even when Equals says they differ.
    /// </summary>
    public int CompareTo(Person? other) => Age.CompareTo(other?.Age ?? 0);
    public override string ToString() => $"{Name}({Age})";
}

public class Money
{
    public Money(long cents) => Cents = cents;
    public long Cents { get; }
    public static Money operator +(Money a, Money b) => new(a.Cents + b.Cents);
    public static Money operator -(Money a) => new(-a.Cents);
    /// <summary>
    /// Compares nullable longs, so two nulls are equal and null never equals an amount; it does not
    /// call itself.
    /// </summary>
    public static bool operator ==(Money? a, Money? b) => a?.Cents == b?.Cents;
    public static bool operator !=(Money? a, Money? b) => !(a == b);
    /// <summary>
    /// An int converts as whole units, so 5 becomes 500 cents, whereas the constructor takes cents
    /// directly.
    /// </summary>
    public static implicit operator Money(int units) => new(units * 100L);
    public static explicit operator double(Money m) => m.Cents / 100.0;
    public override bool Equals(object? obj) => obj is Money m && m.Cents == Cents;
    public override int GetHashCode() => Cents.GetHashCode();
    public override string ToString() => $"${Cents / 100}.{Math.Abs(Cents % 100):D2}";
}

// Classes, inheritance, virtual and interface dispatch, properties and operators.
public class Swapped
{
    public static string Log = "";
    public int A;
    public string B;
    public Vec2 V;

    /// <summary>
    /// Runs once, before the first use of any member, and after the initializer of Log, so Log is
    /// "cctor;" as soon as anyone can read it.
    /// </summary>
    static Swapped() => Log += "cctor;";

    /// <summary>
    /// Parameter order differs from field order and one parameter is ignored, so values have to be
    /// matched by name and not by position.
    /// </summary>
    public Swapped(string b, int unused, Vec2 v, int a)
    {
        B = b;
        V = v;
        A = a;
    }
}

public class WithInitializer
{
    public int A = 5;
    public int B;

    public WithInitializer(int b)
    {
        B = b;
    }
}

public class Derived2 : WithInitializer
{
    public int C;

    /// <summary>
    /// The field initializer and the base constructor run before C is set: for c = 4 the object
    /// ends with A = 5, B = 8 and C = 4.
    /// </summary>
    public Derived2(int c) : base(c * 2)
    {
        C = c;
    }
}

public readonly struct Segment
{
    public readonly Vec2 From;
    public readonly Vec2 To;

    public Segment(Vec2 from, Vec2 to)
    {
        To = to;
        From = from;
    }
}

public sealed class Cell<T>
{
    public T Value;
    public Cell<T>? Next;

    public Cell(T value, Cell<T>? next)
    {
        Value = value;
        Next = next;
    }
}

public static class Objects
{
    // Constructors that only store their parameters, next to ones that do more; the new objects
    // hold their own copies of struct arguments.
    public static string FieldInitializingConstructors()
    {
        var v = new Vec2(1, 2);
        // This first read already triggers the static constructor, so both sides of the bar in the
        // result show "cctor;".
        var before = Swapped.Log;
        var s = new Swapped("b", 99, v, 7);
        // s was built before this change and keeps (1, 2); seg is built after it and gets (50, 2),
        // which the later change to v.Y leaves alone.
        v.X = 50;
        var w = new WithInitializer(3);
        var d = new Derived2(4);
        var seg = new Segment(v, new Vec2(3, 4));
        v.Y = -1;
        var list = new Cell<string>("x", new Cell<string>("y", null));
        var nums = new Cell<double>(0.5, null);
        return $"{before}|{Swapped.Log} {s.A} {s.B} {s.V} {w.A} {w.B} {d.A} {d.B} {d.C} {seg.From} {seg.To} {list.Next!.Value} {nums.Value} {v}";
    }

    public static string Virtuals()
    {
        var shapes = new Shape[] { new Circle(1), new Rect(2, 3), new Square(2) };
        var parts = shapes.Select(s => s.Describe()).ToList();
        parts.Add(Shape.Created >= 3 ? "created" : "missing");
        // Reads the same object through two static types, giving "square/sq".
        parts.Add(shapes[2].Name + "/" + ((Square)shapes[2]).Name);
        parts.Add(shapes[0].ToString()!);
        return string.Join("; ", parts);
    }

    public static string Interfaces()
    {
        var g = new Greeter();
        IGreeter ig = g;
        ICounter ic = g;
        IGreeter loud = new LoudGreeter();
        // Gives hi a, HI B, 1, 2, -1, HEY c, HEY D and hi e; the cast in the last call picks the
        // class method over the interface mapping.
        return string.Join(",", ig.Greet("a"), ig.Shout("b"), ic.Next(), ic.Next(), g.Next(), loud.Greet("c"), loud.Shout("d"), ((Greeter)loud).Greet("e"));
    }

    public static string TypeTests()
    {
        object[] items = { new Circle(1), new Square(1), "text", 5, new Greeter(), null!, 2.5 };
        var r = new List<string>();
        foreach (var o in items)
        {
            // The first matching arm wins, so Square must stand before Shape. The number 5 passes
            // the guard, and 2.5 falls through to the last arm.
            r.Add(o switch
            {
                Square s => "square " + s.Area(),
                Shape sh => "shape " + sh.Name,
                string str => "string " + str.Length,
                int i when i > 3 => "big int " + i,
                IGreeter gr => gr.Greet("x"),
                null => "null",
                _ => "other " + o,
            });
            r.Add((o as Rect)?.Name ?? "-");
            r.Add((o is ICounter).ToString());
        }
        return string.Join("|", r);
    }

    public static string InvalidCast()
    {
        object o = new Circle(2);
        try
        {
            // Circle and Rect are siblings under Shape, so the cast throws and the result is the
            // runtime's own message.
            var r = (Rect)o;
            return r.Name;
        }
        catch (InvalidCastException e)
        {
            return e.Message;
        }
    }

    public static string LinkedList()
    {
        Node? head = null;
        // Each node goes in front, so the list runs from 81 down to 0; ten squares add up to 285.
        for (int i = 0; i < 10; i++) head = new Node(i * i, head);
        int sum = 0, count = 0;
        for (var n = head; n != null; n = n.Next)
        {
            sum += n.Value;
            count++;
        }
        // Done after the loop, so the second node's 64 is still in the sum while the result prints
        // 1000 for it.
        head!.Next!.Value = 1000;
        return $"{sum} {count} {head.Next.Value}";
    }

    public static string Properties()
    {
        var p = new Person { Name = "Ann", Age = 30 };
        p.Name += "e";
        var q = new Person { Name = "Anne", Age = 30 };
        var people = new List<Person> { new() { Name = "Zed", Age = 50 }, p, new() { Name = "Kid", Age = 5 } };
        people.Sort();
        // Person defines no == operator, so p == q compares references and is False, though Equals
        // is True. IndexOf and the set use Equals, giving index 1 after sorting by age and a count
        // of 1.
        return $"{p} {p.Equals(q)} {p == q} {people.IndexOf(q)} {string.Join(",", people)} {new HashSet<Person> { p, q }.Count}";
    }

    public static string Operators()
    {
        Money a = 5;
        var b = new Money(250);
        var c = a + b;
        var d = -c;
        return $"{c} {d} {(double)c} {a == new Money(500)} {a != b} {c.Equals(new Money(750))}";
    }

    public static string NullHandling()
    {
        Node? n = null;
        string? s = null;
        // An int? without a value turns into an empty string, not null, so the third entry is
        // empty and "x" is not used.
        var r = new List<string> { (n?.Value ?? -1).ToString(), s ?? "none", (s?.Length).ToString() ?? "x" };
        try
        {
            r.Add(n!.Value.ToString());
        }
        catch (NullReferenceException)
        {
            r.Add("nre");
        }
        n ??= new Node(3);
        r.Add(n.Value.ToString());
        return string.Join(",", r);
    }

    public static string ObjectMethods()
    {
        var g = new Greeter();
        object boxed = 42;
        return string.Join(",", g.ToString(), g.Equals(g), g.Equals(new Greeter()), boxed.Equals(42), boxed.ToString(),
            boxed.GetHashCode(), ReferenceEquals(g, g), new object().ToString(), g.GetHashCode() == g.GetHashCode());
    }
}

// A local and another local's field pushed together, where the object may be missing: the
// failure is the field load's, caught by the handler around it.
public static class LocalThenField
{
    public static string Values()
    {
        var nodes = new Node?[] { new Node(3, new Node(4)), null, new Node(-5) };
        int total = 0;
        long wide = 1L << 40;
        var r = new List<string>();
        for (int i = 0; i < nodes.Length; i++)
        {
            var n = nodes[i];
            try
            {
                // For the null node the load of Value throws before total is assigned, so total
                // and wide keep their values and only "missing1" is added. The end values are 3 -
                // 5 = -2 and 2^40 + 2.
                total = total + n!.Value;
                wide = wide - n.Value;
                Node? next = n.Next;
                object tag = total;
                r.Add(tag + ":" + (next == null ? "end" : next.Value.ToString()));
            }
            catch (NullReferenceException)
            {
                r.Add("missing" + i);
            }
        }
        return total + ";" + wide + ";" + string.Join(",", r);
    }
}

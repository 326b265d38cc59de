/*
 * Queries and drives the types declared here through reflection: shapes, members, invocation,
 * creation, delegates, attributes and enums. The methods of Reflection turn answers and expected
 * failures into one string, and several sort names first because reflection guarantees no order.
 * Host, LoudHost and INamed serve the member and call tests, while Noted and NotedMore carry the
 * attributes. Renaming or adding members on these types changes the reported text. Host.Made is
 * shared static state that every Host construction increments.
 */
using System.Reflection;

namespace ScriptCorpus;

/// <summary>
/// AllowMultiple together with the default inheritance lets an inheriting lookup on NotedMore
/// return its own label and the one from Noted. A single-attribute lookup is then ambiguous.
/// </summary>
[AttributeUsage(AttributeTargets.All, AllowMultiple = true)]
public sealed class LabelAttribute : Attribute
{
    public LabelAttribute(string text, int weight = 1)
    {
        Text = text;
        Weight = weight;
    }

    public string Text { get; }
    public int Weight { get; }
    public Type? Target { get; set; }
    public Mood Mood;
    public string[] Tags = [];

    /// <summary>
    /// Null Target prints as a dash and empty Tags as nothing, so the label on Noted renders as
    /// base/2/Point3/Angry/ with a trailing slash.
    /// </summary>
    public override string ToString() => $"{Text}/{Weight}/{Target?.Name ?? "-"}/{Mood}/{string.Join("+", Tags)}";
}

/// <summary>
/// Inherited = false keeps the note off NotedMore even when the lookup asks for inherited
/// attributes.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SealedNoteAttribute : Attribute
{
}

[Label("base", 2, Target = typeof(Point3), Mood = Mood.Angry)]
[SealedNote]
[System.ComponentModel.Description("described")]
public class Noted
{
    [Label("field", Tags = new[] { "a", "b" })]
    public int Value;

    [Label("method")]
    [Obsolete("old")]
    public void Act() { }

    [Label("property")]
    public string Name { get; set; } = "";
}

[Label("derived")]
public class NotedMore : Noted
{
}

public interface INamed
{
    string Name();
}

public delegate int Transform(int value);

public class Host : INamed
{
    /// <summary>
    /// Counts constructions through either constructor, including those of LoudHost, which runs the
    /// parameterless base constructor.
    /// </summary>
    public static int Made;
    public int Count;
    private string _title = "mr";

    public Host() => Made++;

    public Host(string title)
    {
        _title = title;
        Made++;
    }

    public string Title { get => _title; set => _title = value; }

    public virtual string Name() => "host";

    public string Greet(string who, int times) => string.Concat(Enumerable.Repeat(_title + " " + who + ";", times));

    public static int Twice(int v) => v * 2;

    public T Echo<T>(T value) => value;

    public void Fail() => throw new InvalidOperationException("failed on purpose");

    private int Hidden() => 7;

    /// <summary>
    /// Shares its name with the string overload, so looking up Put by name alone throws; callers
    /// must supply parameter types.
    /// </summary>
    public string Put(int v) => "int" + v;

    public string Put(string v) => "string" + v;
}

public sealed class LoudHost : Host
{
    public override string Name() => "LOUD";
}

public struct Point3
{
    public int X, Y, Z;
    public int Sum() => X + Y + Z;
}

// Reflection over the script's own types: type objects, members, invoking, creating, delegates.
public static class Reflection
{
    /// <summary>
    /// DeclaredOnly leaves out what Host inherits from object, and the missing Static flag leaves
    /// out Twice. Property accessors such as get_Title still count as methods.
    /// </summary>
    private const BindingFlags Own = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    public static int IssueSnippet() => typeof(INamed).GetMethod("Name") != null ? 100 : -1;

    public static string TypeShapes()
    {
        var types = new[] { typeof(INamed), typeof(Host), typeof(LoudHost), typeof(Point3), typeof(Mood), typeof(Transform) };
        // Six flags are run together without separators. INamed gives
        // FalseTrueFalseTrueFalseFalse, since an interface counts as abstract, and a dash because
        // it has no base type.
        return string.Join(" ", types.Select(t =>
            $"{t.Name}:{t.Namespace}:{t.IsClass}{t.IsInterface}{t.IsValueType}{t.IsAbstract}{t.IsSealed}{t.IsEnum}:{t.BaseType?.Name ?? "-"}"));
    }

    public static string Relations()
    {
        var g = new LoudHost();
        // IsAssignableFrom reads right to left: a Host variable can take a LoudHost, so the first
        // answer is True and the reverse is False. LoudHost lists INamed although only Host
        // declares it.
        return string.Join(",",
            typeof(Host).IsAssignableFrom(typeof(LoudHost)), typeof(LoudHost).IsAssignableFrom(typeof(Host)),
            typeof(LoudHost).IsSubclassOf(typeof(Host)), typeof(INamed).IsInstanceOfType(g), typeof(Point3).IsInstanceOfType(g),
            g.GetType() == typeof(LoudHost), g.GetType().BaseType == typeof(Host),
            string.Join("/", typeof(LoudHost).GetInterfaces().Select(i => i.Name)));
    }

    public static string DeclaredMembers()
    {
        var t = typeof(Host);
        var methods = t.GetMethods(Own).Select(m => m.Name + "(" + string.Join(",", m.GetParameters().Select(p => p.ParameterType.Name + " " + p.Name)) + ")" + m.ReturnType.Name);
        var hidden = t.GetMethods(BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly).Select(m => m.Name);
        // Without flags, GetFields returns public instance and static fields, so Count and Made
        // appear and the private _title does not.
        var fields = t.GetFields().Select(f => f.Name + ":" + f.FieldType.Name + (f.IsStatic ? "(static)" : ""));
        var props = t.GetProperties().Select(p => p.Name + ":" + p.PropertyType.Name + p.CanRead + p.CanWrite);
        var ctors = t.GetConstructors().Select(c => c.GetParameters().Length);
        return string.Join(" | ", string.Join(",", methods.Order()), string.Join(",", hidden), string.Join(",", fields.Order()), string.Join(",", props), string.Join(",", ctors.Order()));
    }

    public static string InheritedMembers()
    {
        // Distinct merges the two Put overloads into one Host.Put. The override is listed as
        // LoudHost.Name in place of Host.Name, and the static Twice is absent because inherited
        // statics need FlattenHierarchy.
        var names = typeof(LoudHost).GetMethods().Select(m => m.DeclaringType!.Name + "." + m.Name).Distinct().Order();
        return string.Join(",", names) + " " + typeof(LoudHost).GetMethod("Greet")!.DeclaringType!.Name + " " + typeof(LoudHost).GetMethod("Name")!.DeclaringType!.Name;
    }

    public static string InvokeMembers()
    {
        var g = new Host("dr");
        var t = g.GetType();
        // Invoke dispatches virtually, so Name taken from either INamed or Host answers LOUD on a
        // LoudHost. Twice is static and takes a null target, and Echo must be closed over string
        // before it can be called.
        var r = new List<object?>
        {
            t.GetMethod("Greet")!.Invoke(g, new object[] { "who", 2 }),
            typeof(INamed).GetMethod("Name")!.Invoke(new LoudHost(), null),
            typeof(Host).GetMethod("Name")!.Invoke(new LoudHost(), null),
            t.GetMethod("Twice")!.Invoke(null, new object[] { 21 }),
            t.GetMethod("Echo")!.MakeGenericMethod(typeof(string)).Invoke(g, new object[] { "echo" }),
            t.GetMethod("Hidden", BindingFlags.NonPublic | BindingFlags.Instance)!.Invoke(g, null),
        };
        try { t.GetMethod("Fail")!.Invoke(g, null); }
        catch (TargetInvocationException e) { r.Add(e.InnerException!.GetType().Name + ":" + e.InnerException.Message); }
        return string.Join(",", r);
    }

    public static string FieldsAndProperties()
    {
        var g = new Host();
        var t = typeof(Host);
        t.GetField("Count")!.SetValue(g, 41);
        g.Count++;
        var title = t.GetProperty("Title")!;
        title.SetValue(g, "sir");
        // Saved after g is constructed and put back below, so the 1000 written through reflection
        // does not disturb the construction count.
        var before = Host.Made;
        t.GetField("Made")!.SetValue(null, 1000);
        var made = (int)t.GetField("Made")!.GetValue(null)!;
        Host.Made = before;
        // Declared as object so that SetValue writes into this one box. With a Point3 variable,
        // each call would box a fresh copy and Z = 3 would be lost; here both sums give 6.
        object p = new Point3 { X = 1, Y = 2 };
        typeof(Point3).GetField("Z")!.SetValue(p, 3);
        return $"{t.GetField("Count")!.GetValue(g)} {title.GetValue(g)} {g.Title} {made} {((Point3)p).Sum()} {typeof(Point3).GetMethod("Sum")!.Invoke(p, null)}";
    }

    public static string CreateInstances()
    {
        var a = (Host)Activator.CreateInstance(typeof(Host))!;
        var b = (Host)Activator.CreateInstance(typeof(Host), "lady")!;
        var c = (INamed)Activator.CreateInstance(typeof(LoudHost))!;
        // Point3 declares no constructor, so this yields the zeroed struct and its Sum is 0.
        var p = (Point3)Activator.CreateInstance(typeof(Point3))!;
        var d = (Host)typeof(Host).GetConstructor(new[] { typeof(string) })!.Invoke(new object[] { "prof" });
        var native = Activator.CreateInstance(typeof(List<int>));
        string missing;
        // An interface cannot be instantiated, so the assignment after the call is skipped and the
        // catch sets missing.
        try { Activator.CreateInstance(typeof(INamed)); missing = "made"; }
        catch (MissingMethodException) { missing = "missing"; }
        return $"{a.Title} {b.Title} {c.Name()} {p.Sum()} {d.Title} {native!.GetType().Name} {missing} {a.GetType().Name}";
    }

    public static string CreateDelegates()
    {
        var twice = typeof(Host).GetMethod("Twice")!;
        var name = typeof(Host).GetMethod("Name")!;
        // Transform and Func of int to int have the same signature but are distinct delegate
        // types, so each is created from the MethodInfo rather than cast from the other.
        var script = (Transform)Delegate.CreateDelegate(typeof(Transform), twice);
        var func = (Func<int, int>)Delegate.CreateDelegate(typeof(Func<int, int>), twice);
        // Binding a virtual method to a receiver picks that receiver's override: bound returns
        // LOUD, while viaMethod, bound to a plain Host, returns host.
        var bound = (Func<string>)Delegate.CreateDelegate(typeof(Func<string>), new LoudHost(), name);
        var viaMethod = (Func<string>)name.CreateDelegate(typeof(Func<string>), new Host());
        var typed = twice.CreateDelegate<Func<int, int>>();
        return $"{script(5)} {func(6)} {bound()} {viaMethod()} {typed(7)} {new[] { 1, 2 }.Select(func).Sum()} {script.GetType() == typeof(Transform)}";
    }

    public static string Overloads()
    {
        string plain;
        try { plain = typeof(Host).GetMethod("Put")!.Name; }
        catch (AmbiguousMatchException) { plain = "ambiguous"; }
        var byString = typeof(Host).GetMethod("Put", new[] { typeof(string) })!;
        var byInt = typeof(LoudHost).GetMethod("Put", new[] { typeof(int) })!;
        // The int overload is found through LoudHost because public instance methods are
        // inherited. Asking for long gives null, since long does not widen to int or string.
        return $"{plain} {byString.Invoke(new Host(), new object[] { "s" })} {byInt.Invoke(new LoudHost(), new object[] { 4 })} {typeof(Host).GetMethod("Put", new[] { typeof(long) }) == null}";
    }

    public static string CustomAttributes()
    {
        // Filters to LabelAttribute, so lookups that ask for every attribute can be passed in
        // without Obsolete or others showing up.
        static string Labels(object[] attrs) => string.Join(";", attrs.OfType<LabelAttribute>().Select(a => a.ToString()));
        var t = typeof(Noted);
        // Own attributes come before inherited ones, so the inheriting lookup on NotedMore lists
        // derived and then base, with weights 1,2. The entries passing false see only derived.
        // Host carries no label, which gives a length of 0 and a null single lookup.
        var r = new List<string>
        {
            Labels(t.GetCustomAttributes(typeof(LabelAttribute), false)),
            Labels(typeof(NotedMore).GetCustomAttributes(typeof(LabelAttribute), true)),
            Labels(typeof(NotedMore).GetCustomAttributes(false)),
            typeof(NotedMore).IsDefined(typeof(SealedNoteAttribute), true).ToString(),
            t.IsDefined(typeof(SealedNoteAttribute), false).ToString(),
            ((System.ComponentModel.DescriptionAttribute)t.GetCustomAttributes(typeof(System.ComponentModel.DescriptionAttribute), false)[0]).Description,
            Labels(t.GetField("Value")!.GetCustomAttributes(typeof(LabelAttribute), false)),
            Labels(t.GetMethod("Act")!.GetCustomAttributes(false)),
            ((ObsoleteAttribute)t.GetMethod("Act")!.GetCustomAttributes(typeof(ObsoleteAttribute), false)[0]).Message!,
            Labels(t.GetProperty("Name")!.GetCustomAttributes(true)),
            ((LabelAttribute)Attribute.GetCustomAttribute(typeof(NotedMore), typeof(LabelAttribute), false)!).Text,
            typeof(Host).GetCustomAttributes(typeof(LabelAttribute), true).Length.ToString(),
            typeof(NotedMore).GetCustomAttribute<LabelAttribute>(false)!.Text + "," + typeof(Noted).GetField("Value")!.GetCustomAttribute<LabelAttribute>(true)!.Tags.Length,
            string.Join(",", typeof(NotedMore).GetCustomAttributes<LabelAttribute>(true).Select(l => l.Weight)),
            (typeof(Host).GetCustomAttribute<LabelAttribute>() == null) + " " + typeof(Noted).GetCustomAttribute<System.ComponentModel.DescriptionAttribute>()!.Description,
        };
        return string.Join(" | ", r);
    }

    public static string TypesByName()
    {
        var asm = typeof(Host).Assembly;
        // Lists every non-interface type in the assembly that implements INamed, so adding another
        // implementer changes this text.
        var named = asm.GetTypes().Where(t => typeof(INamed).IsAssignableFrom(t) && !t.IsInterface).Select(t => t.Name).Order();
        // A name without an assembly is searched for in the calling assembly and the core library,
        // which is why both ScriptCorpus.LoudHost and System.Int32 resolve. An unknown name gives
        // null instead of throwing.
        var byName = Type.GetType("ScriptCorpus.LoudHost")!;
        var made = (INamed)Activator.CreateInstance(byName)!;
        return $"{asm.GetName().Name} {Assembly.GetExecutingAssembly() == asm} {string.Join(",", named)} {asm.GetType("ScriptCorpus.Host") == typeof(Host)} "
            + $"{byName == typeof(LoudHost)} {made.Name()} {Type.GetType("ScriptCorpus.Nope") == null} {Type.GetType("System.Int32") == typeof(int)} "
            + $"{asm.GetExportedTypes().Any(t => t == typeof(Mood))} {typeof(Mood).Assembly == asm}";
    }

    /// <summary>
    /// The lookup inherits by default and finds both derived and base, so it throws
    /// AmbiguousMatchException instead of returning a text.
    /// </summary>
    public static string AmbiguousAttribute() => typeof(NotedMore).GetCustomAttribute<LabelAttribute>()!.Text;

    public static string EnumHelpers()
    {
        // The TryParse entries print the success flag and then the out value; the left operand
        // runs first, so the variable is already set when it is read.
        var r = new List<string>
        {
            Enum.Parse(typeof(Mood), "Angry").ToString()!, Enum.Parse<Color>("blue", true).ToString(), Enum.Parse<Access>("Read, Write").ToString(),
            Enum.TryParse<Mood>("Sleepy", out var sleepy) + "/" + sleepy, Enum.TryParse(typeof(Color), "Green", out var green) + "/" + green,
            Enum.GetName(typeof(Color), 6)!, Enum.GetName(Mood.Calm)!, Enum.IsDefined(typeof(Mood), "Calm").ToString(), Enum.IsDefined(Color.Blue).ToString(),
            Enum.IsDefined((Color)3).ToString(), Enum.ToObject(typeof(Access), 3).ToString()!, string.Join(",", Enum.GetValues<Color>().Select(c => c.ToString())),
            string.Join(",", Enum.GetNames<Access>()), Enum.GetUnderlyingType(typeof(Access)).Name, Enum.Parse<DayOfWeek>("Friday").ToString(),
        };
        try { Enum.Parse<Mood>("Nope"); }
        catch (ArgumentException e) { r.Add(e.Message); }
        return string.Join(" ", r);
    }

    /// <summary>
    /// Names and values come back in the same order, by unsigned value. Cast to object boxes each
    /// value as a Mood, so it prints as a name rather than a number.
    /// </summary>
    public static string Enums() =>
        $"{typeof(Mood).IsEnum} {string.Join(",", Enum.GetNames(typeof(Mood)))} {string.Join(",", Enum.GetValues(typeof(Mood)).Cast<object>())} {typeof(Mood).GetEnumUnderlyingType().Name} {Mood.Angry.GetType() == typeof(Mood)}";
}

/*
 * Records when type initializers and constructors run by appending to the shared InitLog.Entries
 * list. Order clears that list, touches Config and Derived, and returns the entries in sequence.
 * Initializers run once per process, so a later call to Order lacks their entries and shows a
 * higher Loads.
 */
namespace ScriptCorpus;

public static class InitLog
{
    public static readonly List<string> Entries = new();
}

public class Config
{
    public static readonly string Name;
    public static int Loads;

    static Config()
    {
        InitLog.Entries.Add("Config cctor");
        Name = "cfg";
    }

    public static int Touch() => ++Loads;
}

public class Derived : BaseWithInit
{
    /// <summary>
    /// Calling the inherited Log initializes BaseWithInit first, so "Base field" and "Base cctor"
    /// precede "Derived field".
    /// </summary>
    public static int D = Log("Derived field");

    static Derived() => InitLog.Entries.Add("Derived cctor");

    public Derived() => InitLog.Entries.Add("Derived ctor");
}

public class BaseWithInit
{
    public static int B = Log("Base field");

    static BaseWithInit() => InitLog.Entries.Add("Base cctor");

    protected BaseWithInit() => InitLog.Entries.Add("Base ctor");

    protected static int Log(string s)
    {
        InitLog.Entries.Add(s);
        return s.Length;
    }
}

public class Broken
{
    public static int Value = Fail();

    /// <summary>
    /// Even empty, this constructor makes Fail wait for the first access to Value, which happens
    /// inside the caller's try.
    /// </summary>
    static Broken() { }

    private static int Fail() => throw new InvalidOperationException("no init");
}

// Static fields and lazily run static constructors, in the order the runtime runs them.
public static class Statics
{
    private static int _counter;
    private const int Limit = 3;

    public static string Order()
    {
        InitLog.Entries.Clear();
        InitLog.Entries.Add("start");
        var n = Config.Name;
        Config.Touch();
        InitLog.Entries.Add("between");
        _ = new Derived();
        _ = new Derived();
        return string.Join(",", InitLog.Entries) + " " + n + Config.Loads;
    }

    public static string Counter()
    {
        // Adds 0 + 1 + 2 to a static field, so successive calls return 3, 6, 9.
        for (int i = 0; i < Limit; i++) _counter += i;
        return _counter.ToString();
    }

    public static string FailingInitialiser()
    {
        var r = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            try { r.Add(Broken.Value.ToString()); }
            catch (TypeInitializationException e) { r.Add(e.Message + " / " + e.InnerException?.Message); }
        }
        return string.Join(" | ", r);
    }
}

using System.Runtime.CompilerServices;
using Engine.Runtime;

namespace Engine.Device;

/// <summary>
/// The Android side as this client sees it: a registry of Java classes whose static and instance methods are
/// found by class name, method name and argument count, each doing what its body says or answering with a
/// scripted result. Every call that arrives is recorded, in order, whether or not it finds a method, so
/// tests can read back exactly what was asked of the platform. Nothing outside the registry is reachable:
/// a name the registry lacks fails with a <see cref="JavaCallException"/>.
/// Messages back to the engine ("Java to a named object and method") go through the player's message queue,
/// so they arrive on the main thread at the next frame whatever thread sent them.
/// </summary>
public class AndroidDevice
{
    /// <summary>The engine's Java player class; its static field <see cref="CurrentActivityField"/> holds the activity.</summary>
    public const string PlayerClassName = "com.gameclient.engine.GamePlayer";

    public const string CurrentActivityField = "currentActivity";

    /// <summary>The class of the activity the game runs in.</summary>
    public const string ActivityClassName = "com.gameclient.engine.GameActivity";

    private static readonly ConditionalWeakTable<Player, AndroidDevice> perPlayer = new();
    private static volatile AndroidDevice? chosen;

    private readonly object gate = new();
    private readonly HashSet<string> classes = new(StringComparer.Ordinal);
    private readonly Dictionary<MethodKey, JavaMethodBody> methods = new();
    private readonly Dictionary<FieldKey, object?> staticFields = new();
    private readonly Dictionary<ObjectFieldKey, object?> objectFields = new();
    private readonly List<JavaCall> calls = [];
    private readonly List<string> openedUrls = [];
    private long nextHandle;
    private int openProxies;

    public AndroidDevice(EngineMessages messages)
    {
        ArgumentNullException.ThrowIfNull(messages);
        Messages = messages;
        DefineClass(ActivityClassName);
        Activity = NewObject(ActivityClassName);
        SetStaticField(PlayerClassName, CurrentActivityField, Activity);
    }

    /// <summary>
    /// The device the bridge talks to: the one chosen with <see cref="Use"/>, else a desktop device made for the
    /// current player on first use.
    /// </summary>
    public static AndroidDevice Current => chosen ?? perPlayer.GetValue(Player.Current, static p => new DesktopDevice(p));

    /// <summary>Makes <paramref name="device"/> current until the returned scope is disposed.</summary>
    public static IDisposable Use(AndroidDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        var previous = chosen;
        chosen = device;
        return new Scope(() => chosen = previous);
    }

    /// <summary>Where messages to named engine objects go.</summary>
    public EngineMessages Messages { get; }

    /// <summary>The activity the game runs in.</summary>
    public JavaObject Activity { get; }

    private NetworkKind? network;

    /// <summary>The kind of network; asked of the system on first read when a device says how.</summary>
    public NetworkKind Network
    {
        get => network ??= NetworkProbe?.Invoke() ?? NetworkKind.LocalArea;
        set => network = value;
    }

    // Looking at the network interfaces costs a few milliseconds; only the script asks, and seldom.
    private protected Func<NetworkKind>? NetworkProbe { get; init; }

    private float? batteryLevel;

    /// <summary>Battery charge from 0 to 1, or -1 when unknown; asked of the system on first read when a device says how.</summary>
    public float BatteryLevel
    {
        get => batteryLevel ??= BatteryLevelProbe?.Invoke() ?? -1f;
        set => batteryLevel = value;
    }

    // Looking through the power supplies costs a start about 2 ms; only the script asks.
    private protected Func<float>? BatteryLevelProbe { get; init; }

    /// <summary>Every call that reached the device, oldest first.</summary>
    public IReadOnlyList<JavaCall> Calls
    {
        get
        {
            lock (gate) return calls.ToArray();
        }
    }

    /// <summary>URLs handed to the system's browser, oldest first.</summary>
    public IReadOnlyList<string> OpenedUrls
    {
        get
        {
            lock (gate) return openedUrls.ToArray();
        }
    }

    /// <summary>Class handles made and not yet released.</summary>
    public int OpenProxies => Volatile.Read(ref openProxies);

    public void ClearCalls()
    {
        lock (gate) calls.Clear();
    }

    public void DefineClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        lock (gate) classes.Add(className);
    }

    public bool HasClass(string className)
    {
        lock (gate) return classes.Contains(className);
    }

    /// <summary>Adds or replaces a method; its class comes into being with it.</summary>
    public void Define(string className, string method, int argumentCount, JavaMethodKind kind, JavaMethodBody body)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentOutOfRangeException.ThrowIfNegative(argumentCount);
        ArgumentNullException.ThrowIfNull(body);
        lock (gate)
        {
            classes.Add(className);
            methods[new MethodKey(className, method, argumentCount, kind)] = body;
        }
    }

    /// <summary>Makes a method answer <paramref name="result"/> from now on, replacing what it did before.</summary>
    public void SetResult(string className, string method, int argumentCount, JavaMethodKind kind, object? result) =>
        Define(className, method, argumentCount, kind, _ => result);

    /// <summary>Makes a method fail with <paramref name="message"/> from now on.</summary>
    public void SetFailure(string className, string method, int argumentCount, JavaMethodKind kind, string message) =>
        Define(className, method, argumentCount, kind, _ => throw new JavaCallException(message));

    public bool HasMethod(string className, string method, int argumentCount, JavaMethodKind kind)
    {
        lock (gate) return methods.ContainsKey(new MethodKey(className, method, argumentCount, kind));
    }

    public void SetStaticField(string className, string field, object? value)
    {
        lock (gate)
        {
            classes.Add(className);
            staticFields[new FieldKey(className, field)] = value;
        }
    }

    public object? GetStaticField(string className, string field)
    {
        lock (gate)
        {
            if (!classes.Contains(className)) throw new JavaCallException($"java.lang.ClassNotFoundException: {className}");
            if (staticFields.TryGetValue(new FieldKey(className, field), out var value)) return value;
        }

        throw new JavaCallException($"java.lang.NoSuchFieldError: no static field '{field}' in class '{className}'");
    }

    /// <summary>Sets a field of one object, for method bodies that hand back objects the caller reads fields of.</summary>
    public void SetField(JavaObject target, string field, object? value)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(field);
        lock (gate) objectFields[new ObjectFieldKey(target.Handle, field)] = value;
    }

    public object? GetField(JavaObject target, string field)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.Device != this) throw new JavaCallException($"{target} belongs to another device.");
        lock (gate)
        {
            if (objectFields.TryGetValue(new ObjectFieldKey(target.Handle, field), out var value)) return value;
        }

        throw new JavaCallException($"java.lang.NoSuchFieldError: no field '{field}' in class '{target.ClassName}'");
    }

    /// <summary>A new object of a known class, for method bodies that hand objects back.</summary>
    public JavaObject NewObject(string className)
    {
        if (!HasClass(className)) throw new JavaCallException($"java.lang.ClassNotFoundException: {className}");
        return new JavaObject(this, className, Interlocked.Increment(ref nextHandle));
    }

    public object? CallStatic(string className, string method, params object?[]? arguments) =>
        Invoke(className, method, JavaMethodKind.Static, null, arguments);

    public object? Call(JavaObject target, string method, params object?[]? arguments)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.Device != this) throw new JavaCallException($"{target} belongs to another device.");
        return Invoke(target.ClassName, method, JavaMethodKind.Instance, target, arguments);
    }

    /// <summary>Opens <paramref name="url"/> in the device's browser; here it is recorded and logged, never launched.</summary>
    public virtual void OpenUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        lock (gate) openedUrls.Add(url);
        Log.Info($"Browser asked to open '{url}' (recorded; no browser is launched).");
    }

    internal void ProxyOpened() => Interlocked.Increment(ref openProxies);

    internal void ProxyClosed() => Interlocked.Decrement(ref openProxies);

    private object? Invoke(string className, string method, JavaMethodKind kind, JavaObject? target, object?[]? arguments)
    {
        ArgumentNullException.ThrowIfNull(className);
        ArgumentNullException.ThrowIfNull(method);
        var args = arguments is null ? [] : (object?[])arguments.Clone();
        var call = new JavaCall(className, method, kind, target, args);
        JavaMethodBody? body;
        bool classKnown;
        lock (gate)
        {
            calls.Add(call);
            classKnown = classes.Contains(className);
            methods.TryGetValue(new MethodKey(className, method, args.Length, kind), out body);
        }

        if (!classKnown) throw new JavaCallException($"java.lang.ClassNotFoundException: {className}");
        if (body is null)
        {
            var what = kind == JavaMethodKind.Static ? "static method" : "method";
            throw new JavaCallException($"java.lang.NoSuchMethodError: no {what} '{method}' taking {args.Length} argument(s) in class '{className}'");
        }

        try
        {
            return body(call);
        }
        catch (JavaCallException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new JavaCallException($"{className}.{method} failed: {e.Message}", e);
        }
    }

    private sealed class Scope(Action restore) : IDisposable
    {
        private Action? restore = restore;

        public void Dispose()
        {
            restore?.Invoke();
            restore = null;
        }
    }

    // Keys as records, not tuples: tables of references run on the runtime's code compiled ahead of time, where
    // tuple-keyed ones are compiled on first use, in every start.
    private sealed record MethodKey(string Class, string Method, int Count, JavaMethodKind Kind);

    private sealed record FieldKey(string Class, string Field);

    private sealed record ObjectFieldKey(long Handle, string Field);
}

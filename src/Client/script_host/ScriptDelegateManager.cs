using System.Reflection;
using System.Runtime.CompilerServices;
using ScriptVM;

namespace Client.ScriptHost;

/// <summary>
/// Which native delegates a domain's script methods may become. A script method handed to native code
/// as a registered shape (a method delegate <see cref="Action{T}"/> or a function delegate
/// <see cref="Func{TResult}"/> of given types) becomes that shape; as another delegate type it becomes
/// the shape its convertor takes, then that type. Anything else fails naming what to register.
/// One native delegate per script delegate and target type, so removing a listener by equality works.
/// </summary>
public sealed class ScriptDelegateManager
{
    private static readonly ConditionalWeakTable<ScriptDomain, ScriptDelegateManager> Managers = new();
    private static readonly MethodInfo[] Methods = Thunks("A");
    private static readonly MethodInfo[] Functions = Thunks("F");

    private readonly HashSet<Type> shapes = [typeof(Action)];
    private readonly Dictionary<Type, (Type From, Func<Delegate, Delegate> Convert)> convertors = new();

    // Two script delegates of the same method and target (a method group converted twice) give the same
    // native delegate, so a listener added with one is removed with the other.
    private readonly ConditionalWeakTable<object, Dictionary<(ScriptMethod, Type), Delegate>> byTarget = new();
    private readonly Dictionary<(ScriptMethod, Type), Delegate> byStaticMethod = new();

    private ScriptDelegateManager()
    {
    }

    /// <summary>The manager of a domain; the first call makes the domain turn its script delegates through it.</summary>
    public static ScriptDelegateManager Of(ScriptDomain domain) =>
        Managers.GetValue(domain, d =>
        {
            var manager = new ScriptDelegateManager();
            d.DelegateFactory = manager.ToNative;
            return manager;
        });

    public IReadOnlyCollection<Type> Shapes => shapes;

    public void RegisterMethodDelegate<T1>() => Shape(typeof(Action<T1>));
    public void RegisterMethodDelegate<T1, T2>() => Shape(typeof(Action<T1, T2>));
    public void RegisterMethodDelegate<T1, T2, T3>() => Shape(typeof(Action<T1, T2, T3>));
    public void RegisterFunctionDelegate<TResult>() => Shape(typeof(Func<TResult>));
    public void RegisterFunctionDelegate<T1, TResult>() => Shape(typeof(Func<T1, TResult>));
    public void RegisterFunctionDelegate<T1, T2, TResult>() => Shape(typeof(Func<T1, T2, TResult>));
    public void RegisterFunctionDelegate<T1, T2, T3, TResult>() => Shape(typeof(Func<T1, T2, T3, TResult>));

    /// <summary>Native code asking for <paramref name="target"/> gets <paramref name="convert"/> of the script delegate made as <paramref name="from"/>.</summary>
    public void RegisterDelegateConvertor(Type target, Type from, Func<Delegate, Delegate> convert)
    {
        lock (convertors) convertors[target] = (from, convert);
    }

    private void Shape(Type shape)
    {
        lock (shapes) shapes.Add(shape);
    }

    private Delegate ToNative(ScriptDelegate sd, Type target)
    {
        if (sd.List != null || sd.Method == null) return Convert(sd, target);
        var cache = sd.Target == null ? byStaticMethod : byTarget.GetValue(sd.Target, _ => new());
        var key = (sd.Method, target);
        lock (cache)
            if (cache.TryGetValue(key, out var made)) return made;
        var converted = Convert(sd, target);
        lock (cache)
            return cache.TryAdd(key, converted) ? converted : cache[key];
    }

    private Delegate Convert(ScriptDelegate sd, Type target)
    {
        bool isShape;
        lock (shapes) isShape = shapes.Contains(target);
        if (isShape) return Make(sd, target);
        (Type From, Func<Delegate, Delegate> Convert) convertor;
        lock (convertors)
            if (!convertors.TryGetValue(target, out convertor)) throw Unregistered(target);
        return convertor.Convert(DelegateBridge.ToNative(sd, convertor.From));
    }

    private static Delegate Make(ScriptDelegate sd, Type shape)
    {
        var invoke = shape.GetMethod("Invoke")!;
        var types = invoke.GetParameters().Select(p => p.ParameterType).ToList();
        MethodInfo thunk;
        if (invoke.ReturnType == typeof(void))
            thunk = types.Count == 0 ? Methods[0] : Methods[types.Count].MakeGenericMethod([.. types]);
        else
        {
            int count = types.Count;
            types.Add(invoke.ReturnType);
            thunk = Functions[count].MakeGenericMethod([.. types]);
        }
        return Delegate.CreateDelegate(shape, new ScriptDelegateCall(sd), thunk);
    }

    private static NotSupportedException Unregistered(Type target)
    {
        var invoke = target.GetMethod("Invoke")!;
        var types = invoke.GetParameters().Select(p => Name(p.ParameterType)).ToList();
        bool isShapeType = target.IsGenericType && target.Namespace == "System" && target.Name.StartsWith(invoke.ReturnType == typeof(void) ? "Action" : "Func", StringComparison.Ordinal);
        string shape = invoke.ReturnType == typeof(void)
            ? "RegisterMethodDelegate<" + string.Join(", ", types) + ">"
            : "RegisterFunctionDelegate<" + string.Join(", ", types.Append(Name(invoke.ReturnType))) + ">";
        return new NotSupportedException(isShapeType
            ? "no delegate shape registered for " + Name(target) + ": register it with " + shape + "()"
            : "no delegate convertor registered for " + Name(target) + ": register the shape with " + shape + "() and a convertor to " + Name(target));
    }

    private static string Name(Type t) =>
        t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(Name)) + ">" : t.FullName ?? t.Name;

    private static MethodInfo[] Thunks(string name) =>
        typeof(ScriptDelegateCall).GetMethods().Where(m => m.Name == name).OrderBy(m => m.GetParameters().Length).ToArray();
}

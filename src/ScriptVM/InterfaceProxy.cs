using System.Reflection;
using System.Runtime.CompilerServices;

namespace ScriptVM;

// Lets native code use a script object through a native interface it implements (a script
// iterator handed to a framework method, a script comparer): a runtime proxy of the interface
// whose calls run the script's implementations. One proxy per object and interface.
public class InterfaceProxy : DispatchProxy, IScriptInstance
{
    private static readonly ConditionalWeakTable<ScriptObject, Dictionary<Type, object>> Cache = new();
    private static readonly MethodInfo CreateMethod = typeof(DispatchProxy).GetMethod(nameof(Create), 2, Type.EmptyTypes)!;

    public ScriptObject Target { get; private set; } = null!;

    public ScriptObject? Instance => Target;

    internal static object For(ScriptObject so, Type iface)
    {
        if (!so.Type.IsSubclassOfNative(iface)) return so;
        var map = Cache.GetOrCreateValue(so);
        lock (map)
        {
            if (!map.TryGetValue(iface, out var proxy))
            {
                proxy = CreateMethod.MakeGenericMethod(iface, typeof(InterfaceProxy)).Invoke(null, null)!;
                ((InterfaceProxy)proxy).Target = so;
                map[iface] = proxy;
            }
            return proxy;
        }
    }

    private static bool IsCurrent(MethodInfo m) =>
        m.Name == "get_Current" && m.ReturnType == typeof(object) && typeof(System.Collections.IEnumerator).IsAssignableFrom(m.DeclaringType);

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        var m = targetMethod!;
        var impl = Target.Type.ResolveVirtual(m);
        if (impl == null)
        {
            return m.Name switch
            {
                nameof(ToString) => Target.ToString(),
                nameof(GetHashCode) => Target.GetHashCode(),
                nameof(Equals) => Target.Equals(args![0] is InterfaceProxy p ? p.Target : args[0]),
                _ => throw new EntryPointNotFoundException($"{Target.Type.FullName} does not implement {m.DeclaringType?.FullName}.{m.Name}"),
            };
        }
        var result = Target.Type.Domain.Interpreter.Invoke(impl, Target, args ?? []);
        // A yielded script iterator must be an enumerator to the task runner stepping this one.
        if (IsCurrent(m) && result is ScriptObject { NativeBase: null } yielded && yielded.Type.IsSubclassOfNative(typeof(System.Collections.IEnumerator)))
            return For(yielded, typeof(System.Collections.IEnumerator));
        return m.ReturnType == typeof(void) ? result : NativeView.Of(result, m.ReturnType);
    }
}

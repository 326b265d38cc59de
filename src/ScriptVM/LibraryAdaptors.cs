using System.Runtime.CompilerServices;
using ScriptVM.Generated;

namespace ScriptVM;

// The native counterparts of script classes deriving from library classes (the runtime's own
// assemblies) that no host adaptor covers. A generated adaptor (Generated/LibraryAdaptorTable)
// forwards the library's virtual members to the script; any other concrete library class gets a
// plain instance of itself: the script's calls still reach its overrides, base calls reach the
// library, but the library's own calls of its virtuals run its own code. Either way the object
// is made when the script's constructor calls the library's, with that constructor's arguments.
internal static class LibraryAdaptors
{
    private static readonly ConditionalWeakTable<object, ScriptObject> Owners = new();
    private static volatile bool _anyPlain;

    public static bool IsLibrary(Type t) => t.Assembly == typeof(object).Assembly || IsFrameworkAssembly(t.Assembly);

    // A "System." assembly shipped beside the game is not the runtime's own.
    private static bool IsFrameworkAssembly(System.Reflection.Assembly a) =>
        a.GetName().Name is { } n && (n.StartsWith("System.", StringComparison.Ordinal) || n is "System" or "mscorlib" or "netstandard")
        && Path.GetDirectoryName(a.Location) == Path.GetDirectoryName(typeof(object).Assembly.Location);

    // Why a script class cannot derive from the library class, or null when it can.
    public static string? Refusal(Type baseType)
    {
        if (!IsLibrary(baseType)) return "which has no registered adaptor";
        if (AdaptorOf(baseType) != null) return null;
        if (baseType.IsAbstract) return "an abstract library class without a generated adaptor";
        if (baseType.ContainsGenericParameters || baseType.IsByRefLike || typeof(Delegate).IsAssignableFrom(baseType)) return "which cannot be adapted";
        return null;
    }

    // A plain counterpart runs the library's own virtuals for the library's calls, so a script class
    // overriding one (other than object's, which script objects answer themselves) would be
    // silently bypassed: the name of the first such override, or null.
    public static string? UnseenOverride(Mono.Cecil.TypeDefinition type, Type baseType)
    {
        if (AdaptorOf(baseType) != null) return null;
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        var virtuals = baseType.GetMethods(all).Where(m => m.IsVirtual && !m.IsFinal && m.GetBaseDefinition().DeclaringType != typeof(object)).ToList();
        foreach (var m in type.Methods)
        {
            if (!m.IsVirtual || m.IsNewSlot) continue;
            if (virtuals.Any(v => v.Name == m.Name && v.GetParameters().Length == m.Parameters.Count)) return m.Name;
        }
        return null;
    }

    // Made when the script's constructor calls the library constructor, with its arguments.
    public static object Create(ScriptObject o, System.Reflection.ConstructorInfo baseConstructor, object?[] args)
    {
        var adaptor = AdaptorOf(o.Type.NativeBase);
        if (adaptor != null)
        {
            var types = baseConstructor.GetParameters().Select(p => p.ParameterType).ToArray();
            var ctor = adaptor.GetConstructor(types)
                ?? throw new ScriptUnsupportedException(o.Type.FullName, $"the library constructor {baseConstructor.DeclaringType?.Name}({string.Join(", ", types.Select(t => t.Name))})");
            var a = (ILibraryAdaptor)ctor.Invoke(System.Reflection.BindingFlags.DoNotWrapExceptions, null, args, null);
            a.Attach(o);
            return a;
        }
        var plain = baseConstructor.Invoke(System.Reflection.BindingFlags.DoNotWrapExceptions, null, args, null);
        Owners.AddOrUpdate(plain, o);
        _anyPlain = true;
        return plain;
    }

    // The generated adaptor of a library class; a generic one is closed over the class's arguments.
    private static Type? AdaptorOf(Type baseType) =>
        LibraryAdaptorTable.AdaptorFor(baseType)
        ?? (baseType.IsConstructedGenericType && LibraryAdaptorTable.AdaptorFor(baseType.GetGenericTypeDefinition()) is { } open
            ? open.MakeGenericType(baseType.GetGenericArguments())
            : null);

    // The script object a plain counterpart stands for (adaptor objects say it themselves).
    public static object Owner(object o) => _anyPlain && Owners.TryGetValue(o, out var so) ? so : o;
}

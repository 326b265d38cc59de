namespace ScriptVM;

// Which native base classes a script class may derive from, and how the native counterpart of a
// new script object is made. Exceptions are built in; host adaptors register more. An adaptor may
// also name interfaces: it then serves script classes whose base is object and that implement them.
public sealed class AdaptorRegistry
{
    private readonly Dictionary<Type, Func<ScriptObject, object>> _factories = new();
    private readonly HashSet<Type> _baseConstructorRuns = new();
    private readonly List<InterfaceAdaptor> _interfaceAdaptors = new();
    private int _version;

    internal AdaptorRegistry()
    {
        // An exception's message comes from the base constructor the script calls.
        Register(typeof(Exception), so => new ScriptExceptionBase { Instance = so }, scriptRunsBaseConstructor: true);
    }

    // The factory makes the native counterpart of a new script object; it has run the native
    // base constructor already, so the script's own call of it is skipped unless asked for.
    public void Register(Type baseType, Func<ScriptObject, object> factory, bool scriptRunsBaseConstructor = false)
    {
        if (baseType.IsInterface)
        {
            Register([baseType], factory);
            return;
        }
        lock (_factories)
        {
            _factories[baseType] = factory;
            if (scriptRunsBaseConstructor) _baseConstructorRuns.Add(baseType);
            else _baseConstructorRuns.Remove(baseType);
        }
    }

    // One adaptor for a set of interfaces (an iterator's generic and plain enumerator and
    // disposable): a script class whose base is object gets the first adaptor, in registration
    // order, whose interfaces it implements all of, else the first of which it implements any.
    // Registering the same set again replaces its factory.
    public void Register(IReadOnlyList<Type> interfaces, Func<ScriptObject, object> factory)
    {
        if (interfaces.Count == 0 || interfaces.Any(i => !i.IsInterface))
            throw new ArgumentException("an interface adaptor names one or more interfaces", nameof(interfaces));
        lock (_factories)
        {
            int at = _interfaceAdaptors.FindIndex(a => a.Interfaces.SequenceEqual(interfaces));
            var adaptor = new InterfaceAdaptor([.. interfaces], factory);
            if (at >= 0) _interfaceAdaptors[at] = adaptor;
            else _interfaceAdaptors.Add(adaptor);
            _version++;
        }
    }

    internal bool ScriptRunsBaseConstructor(Type baseType)
    {
        lock (_factories) return _baseConstructorRuns.Contains(baseType);
    }

    internal void CheckBase(ScriptType type, Type nativeBase)
    {
        if (nativeBase == typeof(object) || nativeBase == typeof(ValueType) || nativeBase == typeof(Enum)) return;
        lock (_factories)
            if (_factories.ContainsKey(nativeBase)) return;
        if (LibraryAdaptors.Refusal(nativeBase) is { } why)
            throw new ScriptUnsupportedException(type.FullName, $"deriving from the native class {nativeBase}, {why}");
        if (LibraryAdaptors.UnseenOverride(type.Definition, nativeBase) is { } member)
            throw new ScriptUnsupportedException(type.FullName,
                $"overriding {nativeBase.Name}.{member} of a library class without a generated adaptor (the library's own calls would not reach the override)");
    }

    // Null for a library class: its counterpart is made by the script's base constructor call.
    internal object? CreateNative(ScriptObject o)
    {
        Func<ScriptObject, object>? f;
        lock (_factories) _factories.TryGetValue(o.Type.NativeBase, out f);
        return f?.Invoke(o);
    }

    // The interface adaptor a script class whose base is object gets, or null; the choice is kept
    // on the type until the registrations change.
    internal Func<ScriptObject, object>? InterfaceFactory(ScriptType type)
    {
        var chosen = type.InterfaceAdaptorChoice;
        if (chosen != null && chosen.Version == Volatile.Read(ref _version)) return chosen.Factory;
        lock (_factories)
        {
            Func<ScriptObject, object>? any = null, all = null;
            foreach (var a in _interfaceAdaptors)
            {
                int implemented = a.Interfaces.Count(type.IsSubclassOfNative);
                if (implemented == a.Interfaces.Length) { all = a.Factory; break; }
                if (implemented > 0) any ??= a.Factory;
            }
            chosen = new InterfaceAdaptorChoice(_version, all ?? any);
        }
        type.InterfaceAdaptorChoice = chosen;
        return chosen.Factory;
    }

    private sealed record InterfaceAdaptor(Type[] Interfaces, Func<ScriptObject, object> Factory);
}

internal sealed record InterfaceAdaptorChoice(int Version, Func<ScriptObject, object>? Factory);

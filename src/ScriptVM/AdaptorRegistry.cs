namespace ScriptVM;

// Which native base classes a script class may derive from, and how the native counterpart of a
// new script object is made. Exceptions are built in; host adaptors register more.
public sealed class AdaptorRegistry
{
    private readonly Dictionary<Type, Func<ScriptObject, object>> _factories = new();
    private readonly HashSet<Type> _baseConstructorRuns = new();

    internal AdaptorRegistry()
    {
        // An exception's message comes from the base constructor the script calls.
        Register(typeof(Exception), so => new ScriptExceptionBase { Instance = so }, scriptRunsBaseConstructor: true);
    }

    // The factory makes the native counterpart of a new script object; it has run the native
    // base constructor already, so the script's own call of it is skipped unless asked for.
    public void Register(Type baseType, Func<ScriptObject, object> factory, bool scriptRunsBaseConstructor = false)
    {
        lock (_factories)
        {
            _factories[baseType] = factory;
            if (scriptRunsBaseConstructor) _baseConstructorRuns.Add(baseType);
            else _baseConstructorRuns.Remove(baseType);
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
        throw new ScriptUnsupportedException(type.FullName, $"deriving from the native class {nativeBase.FullName}, which has no registered adaptor");
    }

    internal object CreateNative(ScriptObject o)
    {
        Func<ScriptObject, object>? f;
        lock (_factories) _factories.TryGetValue(o.Type.NativeBase, out f);
        return f!(o);
    }
}

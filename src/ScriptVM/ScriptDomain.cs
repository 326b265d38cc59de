using System.Reflection;
using Mono.Cecil;

namespace ScriptVM;

// The entry point for hosts: one loaded script with its own type tables, statics and one
// interpreter per thread. Several domains may live side by side in a process.
public sealed class ScriptDomain : IDisposable
{
    private readonly ThreadLocal<Interpreter> _interpreters;

    public ScriptDomain()
    {
        Types = new TypeSystem(this);
        Adaptors = new AdaptorRegistry();
        _interpreters = new ThreadLocal<Interpreter>(() => new Interpreter(this));
    }

    internal object TypeLock { get; } = new();
    internal object InterlockedLock { get; } = new();
    internal TypeSystem Types { get; }

    // Native base classes script classes may derive from (System.Exception is built in).
    public AdaptorRegistry Adaptors { get; }

    private readonly Dictionary<MethodBase, Redirection> _redirections = new();

    // Calls to this native method (or, for a generic method definition, any instantiation of it)
    // run the handler instead. Register before the script code that makes the call first runs.
    public void RegisterRedirection(MethodBase method, Redirection handler)
    {
        lock (_redirections) _redirections[method] = handler;
    }

    internal Redirection? RedirectionFor(MethodBase method)
    {
        lock (_redirections)
        {
            if (_redirections.Count == 0) return null;
            if (_redirections.TryGetValue(method, out var h)) return h;
            if (method is MethodInfo { IsGenericMethod: true } mi && _redirections.TryGetValue(mi.GetGenericMethodDefinition(), out h)) return h;
            return null;
        }
    }

    // How a script delegate becomes a native delegate of a given type; null falls back to the
    // built-in generic thunks.
    public Func<ScriptDelegate, Type, Delegate?>? DelegateFactory { get; set; }

    // The calling thread's interpreter in this domain.
    public Interpreter Interpreter => _interpreters.Value!;

    // Reads an assembly (no symbols) into the domain. Nothing of it is loaded as runtime code.
    public void Load(Stream assembly)
    {
        var copy = new MemoryStream();
        assembly.CopyTo(copy);
        copy.Position = 0;
        var module = ModuleDefinition.ReadModule(copy, new ReaderParameters(ReadingMode.Immediate) { ReadSymbols = false });
        // Metadata reading is not thread-safe, so everything translation needs is read now.
        foreach (var t in AllTypes(module))
        {
            _ = t.CustomAttributes.Count;
            foreach (var f in t.Fields) _ = f.InitialValue;
            foreach (var m in t.Methods)
            {
                _ = m.CustomAttributes.Count;
                _ = m.Overrides.Count;
                if (m.HasBody) _ = m.Body.Instructions.Count + m.Body.ExceptionHandlers.Count + m.Body.Variables.Count;
            }
        }
        Types.AddModule(module);
        lock (TypeLock) _byName = null;
    }

    public void Load(byte[] assembly) => Load(new MemoryStream(assembly, writable: false));

    // A script type by its full name ("Ns.Outer+Inner" or metadata's "Ns.Outer/Inner"); generic
    // definitions are not types by themselves and are not found.
    public ScriptType? GetType(string fullName)
    {
        Dictionary<string, TypeDefinition> byName;
        lock (TypeLock)
        {
            byName = _byName ??= Types.Modules.SelectMany(AllTypes).Where(t => !t.HasGenericParameters)
                .GroupBy(t => t.FullName).ToDictionary(g => g.Key, g => g.First());
        }
        return byName.TryGetValue(fullName.Replace('+', '/'), out var def) ? Types.ScriptTypeOf(def, null) as ScriptType : null;
    }

    private Dictionary<string, TypeDefinition>? _byName;

    public IEnumerable<ScriptType> GetTypes() =>
        Types.Modules.SelectMany(AllTypes).Where(t => !t.HasGenericParameters && !t.IsEnum && t.Name != "<Module>")
            .Select(t => Types.ScriptTypeOf(t, null)).OfType<ScriptType>();

    private static IEnumerable<TypeDefinition> AllTypes(ModuleDefinition m)
    {
        var stack = new Stack<TypeDefinition>(m.Types.Reverse());
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t;
            foreach (var n in t.NestedTypes.Reverse()) stack.Push(n);
        }
    }

    public ScriptMethod? FindMethod(ScriptType type, string name, int parameterCount) => type.FindMethod(name, parameterCount);

    public ScriptMethod? FindMethod(ScriptType type, string name) => type.FindMethod(name);

    // Runs a static method (target null) or an instance method; numbers and booleans are boxed.
    public object? Invoke(ScriptMethod method, object? target, params object?[] args) =>
        Interpreter.Invoke(method, target, args);

    public object? Invoke(string typeName, string methodName, object? target, params object?[] args)
    {
        var type = GetType(typeName) ?? throw new TypeLoadException($"script type {typeName} not found");
        var m = type.FindMethod(methodName, args.Length) ?? throw new MissingMethodException(typeName, methodName);
        return Invoke(m, target, args);
    }

    // Creates an object running the constructor that takes the given arguments.
    public ScriptObject CreateInstance(ScriptType type, params object?[] args)
    {
        var ctor = type.Methods.FirstOrDefault(m => m.IsConstructor && !m.IsStatic && m.ParameterCount == args.Length)
            ?? throw new MissingMethodException(type.FullName, ".ctor");
        return CreateInstance(type, ctor, args);
    }

    internal ScriptObject CreateInstance(ScriptType type, ScriptMethod ctor, object?[] args)
    {
        type.EnsureTypeInit();
        var o = type.CreateObject();
        Interpreter.Invoke(ctor, o, args);
        return o;
    }

    // Creates an object with default field values; no constructor runs.
    public ScriptObject CreateUninitialized(ScriptType type)
    {
        type.EnsureTypeInit();
        return type.CreateObject();
    }

    public static bool IsScriptObject(object? o) => o is ScriptObject or IScriptInstance { Instance: not null };

    public void Dispose() => _interpreters.Dispose();
}

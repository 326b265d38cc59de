using System.Reflection;
using ScriptVM;

namespace Client.ScriptHost;

// Finds the runtime member each generated stub was written for (by name and parameter types, the
// way the generator saw it) and registers the stub for it, one type at a time. Types are
// registered lazily, by name: a type is loaded, and its lookups and stubs made, when a script
// first calls into it. A filler begins with its type.
internal sealed class BindingTable(BindingRegistry registry)
{
    public void Type(string fullName, Action<BindingTable> fill) =>
        registry.RegisterLazy(fullName, r => fill(new BindingTable(r)));

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private Type _type = typeof(object);
    private MethodInfo[] _methods = [];

    public void Begin(Type type)
    {
        _type = type;
        _methods = type.GetMethods(Declared);
    }

    public void Ctor(Type[] parameters, NativeStub stub) => registry.Register(Constructor(parameters), stub);

    public void Ctor(Type[] parameters, DirectStub stub) => registry.Register(Constructor(parameters), stub);

    // Conversion operators differ by result type only, so they name it.
    public void Method(string name, Type[] parameters, NativeStub stub, Type? returns = null) =>
        registry.Register(Find(name, parameters, returns), stub);

    public void Method(string name, Type[] parameters, DirectStub stub, Type? returns = null) =>
        registry.Register(Find(name, parameters, returns), stub);

    // An int property's update in one call, named by its getter.
    public void Update(string getter, PropertyUpdate update) => registry.RegisterUpdate(Find(getter, [], null), update);

    // A static method of two arguments called with them in place.
    public void Pair(string name, Type[] parameters, PairStub stub, Type? returns = null) =>
        registry.RegisterPair(Find(name, parameters, returns), stub);

    // A static method of one argument called with it in place.
    public void Unary(string name, Type[] parameters, UnaryStub stub, Type? returns = null) =>
        registry.RegisterUnary(Find(name, parameters, returns), stub);

    // A static getter or method of no arguments returning its native struct by value.
    public void Value<T>(string name, ValueStub<T> stub) where T : struct =>
        registry.RegisterValue(Find(name, [], null), stub);

    // A static method of two arguments whose second, a native struct, is passed by value.
    public void StructPair<T>(string name, Type[] parameters, StructPairStub<T> stub, Type? returns = null) where T : struct =>
        registry.RegisterStructPair(Find(name, parameters, returns), stub);

    private ConstructorInfo Constructor(Type[] parameters) =>
        _type.GetConstructor(BindingFlags.Public | BindingFlags.Instance, parameters) ?? throw Missing(".ctor");

    private MethodInfo Find(string name, Type[] parameters, Type? returns)
    {
        foreach (var m in _methods)
        {
            if (m.Name != name || m.IsGenericMethodDefinition || (returns != null && m.ReturnType != returns)) continue;
            var ps = m.GetParameters();
            if (ps.Length != parameters.Length) continue;
            int i = 0;
            while (i < ps.Length && ps[i].ParameterType == parameters[i]) i++;
            if (i < ps.Length) continue;
            return m;
        }
        throw Missing(name);
    }

    public void Field(string name, FieldGetter get, FieldSetter? set) =>
        registry.Register(_type.GetField(name, Declared) ?? throw Missing(name), get, set);

    // A struct field: read by the interpreter through the direct stub, by anything else through get.
    public void Field(string name, FieldGetter get, FieldSetter? set, DirectStub read)
    {
        var f = _type.GetField(name, Declared) ?? throw Missing(name);
        registry.Register(f, get, set);
        registry.Register(f, read);
    }

    private InvalidOperationException Missing(string member) =>
        new($"bound member {_type.FullName}.{member} no longer exists: run tools/BindingGen (dotnet run --project tools/BindingGen)");
}

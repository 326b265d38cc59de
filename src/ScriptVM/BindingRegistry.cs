using System.Reflection;

namespace ScriptVM;

// Call stubs the host registers in place of reflection for chosen native members. Call sites
// are resolved when a method is first translated, so register before script code runs; a member
// without a stub keeps going through reflection.
public sealed class BindingRegistry
{
    private readonly Dictionary<MethodBase, NativeStub> _methods = new();
    private readonly Dictionary<FieldInfo, (FieldGetter Get, FieldSetter? Set)> _fields = new();

    public int MethodCount
    {
        get { lock (_methods) return _methods.Count; }
    }

    public int FieldCount
    {
        get { lock (_fields) return _fields.Count; }
    }

    // Generic definitions are refused: a stub is written for one closed signature.
    public void Register(MethodBase method, NativeStub stub)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(stub);
        if (method.ContainsGenericParameters) throw new ArgumentException($"{method.DeclaringType}::{method.Name} is generic; stubs bind closed methods only", nameof(method));
        lock (_methods) _methods[method] = stub;
    }

    public void Register(FieldInfo field, FieldGetter get, FieldSetter? set)
    {
        ArgumentNullException.ThrowIfNull(field);
        ArgumentNullException.ThrowIfNull(get);
        lock (_fields) _fields[field] = (get, set);
    }

    public NativeStub? For(MethodBase method)
    {
        lock (_methods) return _methods.Count == 0 ? null : _methods.GetValueOrDefault(method);
    }

    public (FieldGetter? Get, FieldSetter? Set) For(FieldInfo field)
    {
        lock (_fields) return _fields.TryGetValue(field, out var f) ? f : default;
    }
}

using System.Reflection;

namespace ScriptVM;

// Call stubs the host registers in place of reflection for chosen native members. Call sites
// are resolved when a method is first translated, so register before script code runs; a member
// without a stub keeps going through reflection. A type's stubs may be registered lazily: its
// filler runs when a call site first asks for one of its members, so binding thousands of members
// costs nothing for the types a script never touches.
public sealed class BindingRegistry
{
    private readonly object _lock = new();
    private readonly Dictionary<MethodBase, NativeStub> _methods = new();
    private readonly Dictionary<MethodBase, DirectStub> _direct = new();
    private readonly Dictionary<FieldInfo, DirectStub> _directReads = new();
    private readonly Dictionary<MethodBase, PropertyUpdate> _updates = new();
    private readonly Dictionary<MethodBase, PairStub> _pairs = new();
    private readonly Dictionary<MethodBase, UnaryStub> _unaries = new();
    private readonly Dictionary<MethodBase, object> _values = new();
    private readonly Dictionary<MethodBase, StructPairForm> _structPairs = new();
    private readonly Dictionary<FieldInfo, (FieldGetter Get, FieldSetter? Set)> _fields = new();
    private readonly Dictionary<Type, Action<BindingRegistry>> _pending = new();
    private readonly Dictionary<string, List<Action<BindingRegistry>>> _pendingByName = new(StringComparer.Ordinal);

    // Counts of registered stubs; lazily registered types count once filled.
    public int MethodCount => Locked(_methods);
    public int FieldCount => Locked(_fields);
    public int UpdateCount => Locked(_updates);
    public int PairCount => Locked(_pairs);
    public int UnaryCount => Locked(_unaries);
    public int ValueCount => Locked(_values);
    public int StructPairCount => Locked(_structPairs);
    public int PendingTypeCount
    {
        get
        {
            lock (_lock) return _pending.Count + _pendingByName.Count;
        }
    }

    private int Locked(System.Collections.ICollection registered)
    {
        lock (_lock) return registered.Count;
    }

    // Generic definitions are refused: a stub is written for one closed signature.
    public void Register(MethodBase method, NativeStub stub)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(stub);
        if (method.ContainsGenericParameters) throw new ArgumentException($"{method.DeclaringType}::{method.Name} is generic; stubs bind closed methods only", nameof(method));
        lock (_lock)
        {
            _methods[method] = stub;
            _direct.Remove(method);
        }
    }

    // A direct stub serves the interpreter's own call instructions; callers of the slot-returning
    // shape get it through an adaptor.
    public void Register(MethodBase method, DirectStub stub)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(stub);
        if (method.ContainsGenericParameters) throw new ArgumentException($"{method.DeclaringType}::{method.Name} is generic; stubs bind closed methods only", nameof(method));
        var plain = ReturningSlot(stub, !method.IsStatic && method is MethodInfo);
        lock (_lock)
        {
            _methods[method] = plain;
            _direct[method] = stub;
        }
    }

    // The slot-returning shape of a direct stub: the slot it wrote is the result (callers keep
    // what they need of the receiver's slot before the call).
    private static NativeStub ReturningSlot(DirectStub stub, bool instance) => instance
        ? (self, s, a) =>
        {
            if (!stub(self, s, a, null)) throw new InvalidCastException($"a receiver of type {self?.GetType().FullName ?? "null"} for a bound member");
            return s[a - 1];
        }
        : (self, s, a) =>
        {
            stub(self, s, a, null);
            return s[a];
        };

    public void Register(FieldInfo field, FieldGetter get, FieldSetter? set)
    {
        ArgumentNullException.ThrowIfNull(field);
        ArgumentNullException.ThrowIfNull(get);
        lock (_lock)
        {
            _fields[field] = (get, set);
            _directReads.Remove(field);
        }
    }

    // A read of a native struct field as a direct stub (result over the owner, or at args for a
    // static field), beside the field's getter; register it after the getter.
    public void Register(FieldInfo field, DirectStub read)
    {
        ArgumentNullException.ThrowIfNull(field);
        ArgumentNullException.ThrowIfNull(read);
        lock (_lock) _directReads[field] = read;
    }

    // An update of the property read by getter, beside its accessors' stubs; register it after them.
    public void RegisterUpdate(MethodInfo getter, PropertyUpdate update)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(update);
        lock (_lock) _updates[getter] = update;
    }

    public PropertyUpdate? UpdateFor(MethodBase getter) => Find(_updates, getter);

    // The two-argument form of a static method, beside its direct stub; register it after that.
    public void RegisterPair(MethodInfo method, PairStub stub)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(stub);
        if (!method.IsStatic || method.GetParameters().Length != 2) throw new ArgumentException($"{method.DeclaringType}::{method.Name} is no static method of two arguments", nameof(method));
        lock (_lock) _pairs[method] = stub;
    }

    public PairStub? PairFor(MethodBase method) => Find(_pairs, method);

    // The one-argument form of a static method, beside its direct stub; register it after that.
    public void RegisterUnary(MethodInfo method, UnaryStub stub)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(stub);
        if (!method.IsStatic || method.GetParameters().Length != 1) throw new ArgumentException($"{method.DeclaringType}::{method.Name} is no static method of one argument", nameof(method));
        lock (_lock) _unaries[method] = stub;
    }

    public UnaryStub? UnaryFor(MethodBase method) => Find(_unaries, method);

    // The by-value form of a static method or getter of no arguments with a native struct result,
    // beside its direct stub; register it after that.
    public void RegisterValue<T>(MethodInfo method, ValueStub<T> stub) where T : struct
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(stub);
        if (!method.IsStatic || method.GetParameters().Length != 0 || method.ReturnType != typeof(T))
            throw new ArgumentException($"{method.DeclaringType}::{method.Name} is no static method of no arguments returning {typeof(T)}", nameof(method));
        lock (_lock) _values[method] = stub;
    }

    // The form of a two-argument static method taking its second argument, a native struct, by
    // value; register it after its pair stub.
    public void RegisterStructPair<T>(MethodInfo method, StructPairStub<T> stub) where T : struct
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(stub);
        var ps = method.GetParameters();
        if (!method.IsStatic || ps.Length != 2 || ps[1].ParameterType != typeof(T))
            throw new ArgumentException($"{method.DeclaringType}::{method.Name} is no static method of two arguments taking {typeof(T)} second", nameof(method));
        lock (_lock) _structPairs[method] = new StructPairForm<T>(stub);
    }

    internal object? ValueFor(MethodBase method) => Find(_values, method);

    internal StructPairForm? StructPairFor(MethodBase method) => Find(_structPairs, method);

    public DirectStub? DirectFor(FieldInfo field) => Find(_directReads, field);

    // fill registers the stubs of members declared by type, on first need.
    public void RegisterLazy(Type type, Action<BindingRegistry> fill)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(fill);
        lock (_lock) _pending[type] = fill;
    }

    // The same for the type named typeFullName (its Type.FullName), so binding a type does not load
    // it; every filler given for a name runs when a type of that name is first asked about.
    public void RegisterLazy(string typeFullName, Action<BindingRegistry> fill)
    {
        ArgumentNullException.ThrowIfNull(typeFullName);
        ArgumentNullException.ThrowIfNull(fill);
        lock (_lock)
        {
            if (!_pendingByName.TryGetValue(typeFullName, out var fills)) _pendingByName[typeFullName] = fills = [];
            fills.Add(fill);
        }
    }

    public NativeStub? For(MethodBase method) => Find(_methods, method);

    public DirectStub? DirectFor(MethodBase method) => Find(_direct, method);

    public (FieldGetter? Get, FieldSetter? Set) For(FieldInfo field)
    {
        lock (_lock)
        {
            Fill(field.DeclaringType);
            return _fields.TryGetValue(field, out var f) ? f : default;
        }
    }

    // Runs every pending filler now (to check or count them all).
    public void FillAll()
    {
        lock (_lock)
        {
            while (_pending.Count > 0)
                Fill(_pending.Keys.First());
            while (_pendingByName.Count > 0)
                FillNamed(_pendingByName.Keys.First());
        }
    }

    private T? Find<TMember, T>(Dictionary<TMember, T> table, TMember member) where TMember : MemberInfo where T : class
    {
        lock (_lock)
        {
            Fill(member.DeclaringType);
            return table.GetValueOrDefault(member);
        }
    }

    private void Fill(Type? type)
    {
        if (type == null) return;
        // Removed first, so a filler that fails is not retried at every call site.
        if (_pending.Remove(type, out var fill)) fill(this);
        if (_pendingByName.Count > 0 && type.FullName is { } name) FillNamed(name);
    }

    private void FillNamed(string name)
    {
        if (!_pendingByName.Remove(name, out var fills)) return;
        foreach (var fill in fills) fill(this);
    }
}

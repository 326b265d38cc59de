using Mono.Cecil;

namespace ScriptVM;

// A closed type defined by the script. Built in two steps: the constructor records only what is
// known from the definition (so types may refer to each other), Init lays out fields, methods
// and the virtual table under the domain's type lock on first real use.
public sealed class ScriptType : VType
{
    private readonly Dictionary<object, ScriptMethod?> _dispatch = new();
    private readonly object _cctorSync = new();
    private volatile bool _ready;
    private volatile int _cctorState; // 0 not run, 1 running, 2 done
    private int _cctorThread;
    private Exception? _cctorFailure;

    private VType? _base;
    private VType[] _interfaces = [];
    private ScriptField[] _instanceFields = [];
    private ScriptField[] _staticFields = [];
    private ScriptMethod[] _methods = [];
    private ScriptMethod[] _vtable = [];
    private int[] _ownedFields = [];
    private Type _nativeBase = typeof(object);
    private ScriptMethod? _cctor;
    private Slot[] _statics = [];
    private int _slotCount;
    private Func<ScriptType, ScriptObject> _make = null!;

    internal ScriptType(ScriptDomain domain, TypeDefinition definition, VType[]? genericArguments)
        : base(definition.IsValueType ? SlotKind.Struct : SlotKind.Obj, typeof(object))
    {
        Domain = domain;
        Definition = definition;
        GenericArguments = genericArguments;
        FullName = NameOf(definition, genericArguments);
    }

    public ScriptDomain Domain { get; }
    public TypeDefinition Definition { get; }
    public VType[]? GenericArguments { get; }
    public override string FullName { get; }
    public override bool IsScript => true;
    public string Name => Definition.Name;
    public bool IsInterface => Definition.IsInterface;
    public bool IsAbstract => Definition.IsAbstract;
    public bool IsDelegate => Definition.BaseType?.FullName == "System.MulticastDelegate";

    public VType? BaseType { get { EnsureReady(); return _base; } }
    public IReadOnlyList<VType> Interfaces { get { EnsureReady(); return _interfaces; } }
    public IReadOnlyList<ScriptField> InstanceFields { get { EnsureReady(); return _instanceFields; } }
    public IReadOnlyList<ScriptField> StaticFields { get { EnsureReady(); return _staticFields; } }
    public IReadOnlyList<ScriptMethod> Methods { get { EnsureReady(); return _methods; } }
    internal ScriptMethod[] VTable { get { EnsureReady(); return _vtable; } }

    // A virtual slot's method for an instance of this type (whose table is built by then); null
    // when the slot is past the table.
    internal ScriptMethod? VirtualSlot(int slot)
    {
        var vt = _vtable;
        return (uint)slot < (uint)vt.Length ? vt[slot] : null;
    }
    // How many slots an object has; read only of objects made, so the type is ready.
    internal int FieldCount => _slotCount;
    internal int[] OwnedFields { get { EnsureReady(); return _ownedFields; } }

    // Per slot, whether it holds a float or double: equality compares those as numbers (0 and -0
    // equal, NaN equal to itself), as the runtime's field-wise struct equality does.
    internal bool[] FloatSlots => _floatSlots ??= Enumerable.Range(0, FieldCount)
        .Select(i => InstanceFields[InstanceFields.Count == FieldCount ? i : 0].FieldType.Kind is SlotKind.R4 or SlotKind.R8).ToArray();
    private bool[]? _floatSlots;
    internal Slot[] Statics { get { EnsureReady(); return _statics; } }

    // The nearest runtime type in the base chain (object, ValueType, or an adapted native class).
    public Type NativeBase { get { EnsureReady(); return _nativeBase; } }

    // Base chain from this type up to and including the first native type.
    public IEnumerable<VType> BaseChain()
    {
        for (VType? t = this; t != null; t = (t as ScriptType)?.BaseType)
            yield return t;
    }

    internal void EnsureReady()
    {
        if (_ready) return;
        lock (Domain.TypeLock)
        {
            if (_ready) return;
            Init();
            _ready = true;
        }
    }

    private void Init()
    {
        var ts = Domain.Types;
        var ctx = new GenericContext(GenericArguments, null);
        if (Definition.IsInterface) _base = null;
        else if (Definition.BaseType != null) _base = ts.Resolve(Definition.BaseType, ctx);
        var baseScript = _base as ScriptType;
        if (baseScript != null)
        {
            baseScript.EnsureReady();
            _nativeBase = baseScript._nativeBase;
        }
        else if (_base is NativeType nb)
        {
            _nativeBase = nb.Type;
        }
        if (!Definition.IsInterface && !IsDelegate)
            Domain.Adaptors.CheckBase(this, _nativeBase);

        _interfaces = Definition.Interfaces.Select(i => ts.Resolve(i.InterfaceType, ctx)).ToArray();

        var inst = new List<ScriptField>(baseScript?._instanceFields ?? []);
        var stat = new List<ScriptField>();
        foreach (var f in Definition.Fields)
        {
            if (f.IsLiteral) continue;
            var ft = ts.Resolve(f.FieldType, ctx);
            if (f.IsStatic) stat.Add(new ScriptField(this, f, ft, stat.Count));
            else inst.Add(new ScriptField(this, f, ft, inst.Count));
        }
        _instanceFields = inst.ToArray();
        _slotCount = _instanceFields.Length;
        var inline = Definition.CustomAttributes.FirstOrDefault(a => a.AttributeType.FullName == "System.Runtime.CompilerServices.InlineArrayAttribute");
        if (inline != null) _slotCount = (int)inline.ConstructorArguments[0].Value; // the one field repeated
        _make = ObjectSizes.Maker(_slotCount, FullName);
        _staticFields = stat.ToArray();
        _statics = new Slot[stat.Count];
        _ownedFields = inline != null
            ? (inst[0].FieldType.IsValueKind ? Enumerable.Range(0, _slotCount).ToArray() : [])
            : inst.Where(f => f.FieldType.IsValueKind).Select(f => f.Index).ToArray();

        _methods = Definition.Methods.Select(m => new ScriptMethod(this, m, null, null)).ToArray();
        _cctor = _methods.FirstOrDefault(m => m.IsStatic && m.IsConstructor);
        if (_cctor == null) _cctorState = 2;
        BuildVTable(baseScript);
    }

    private void BuildVTable(ScriptType? baseScript)
    {
        var vt = new List<ScriptMethod>(baseScript?._vtable ?? []);
        foreach (var m in _methods)
        {
            if (!m.IsVirtual || IsInterface) continue;
            int slot = -1;
            if (!m.Definition.IsNewSlot)
            {
                for (int i = vt.Count - 1; i >= 0; i--)
                    if (vt[i].SameSignature(m)) { slot = i; break; }
            }
            foreach (var o in m.Definition.Overrides)
            {
                if (Domain.Types.ResolveMethodTarget(o, m.Context) is ScriptMethod target && !target.DeclaringType.IsInterface && target.VSlot >= 0)
                {
                    vt[target.VSlot] = m;
                    m.VSlot = target.VSlot;
                }
            }
            if (m.VSlot >= 0) continue;
            if (slot < 0) { slot = vt.Count; vt.Add(m); }
            else vt[slot] = m;
            m.VSlot = slot;
        }
        _vtable = vt.ToArray();
    }

    public bool IsSubclassOf(ScriptType other)
    {
        if (other.IsInterface) return ImplementsScript(other);
        for (var t = this; t != null; t = t.BaseType as ScriptType)
            if (t == other) return true;
        return false;
    }

    private bool ImplementsScript(ScriptType iface)
    {
        if (this == iface) return true;
        for (var t = this; t != null; t = t.BaseType as ScriptType)
            foreach (var i in t.Interfaces)
                if (i == iface || (i is ScriptType si && si.ImplementsScript(iface))) return true;
        return false;
    }

    // Whether the runtime type is a base class or an implemented interface of this script type.
    public bool IsSubclassOfNative(Type native)
    {
        if (native == typeof(object)) return true;
        if (native.IsAssignableFrom(NativeBase)) return native != typeof(ValueType) || IsValueKind;
        if (!native.IsInterface) return false;
        for (var t = this; t != null; t = t.BaseType as ScriptType)
            foreach (var i in t.Interfaces)
                if ((i is NativeType n && native.IsAssignableFrom(n.Type)) || (i is ScriptType si && si.IsSubclassOfNative(native))) return true;
        return false;
    }

    public override bool IsAssignableFrom(VType from) => from is ScriptType s && s.IsSubclassOf(this);

    public override bool IsInstance(object o) => o is ScriptObject so && so.Type.IsSubclassOf(this)
        || (IsDelegate && o is ScriptDelegate d && d.DelegateType == this);

    // Lookup by name and parameter count: own class first, then script base classes; the first
    // declared overload wins.
    public ScriptMethod? FindMethod(string name, int parameterCount)
    {
        for (var t = this; t != null; t = t.BaseType as ScriptType)
            foreach (var m in t.Methods)
                if (m.Name == name && m.ParameterCount == parameterCount) return m;
        return null;
    }

    // Lookup by name alone, in this class only; names keep their metadata spelling, so explicit
    // interface implementations are found as "System.Collections.IEnumerator.get_Current".
    public ScriptMethod? FindMethod(string name)
    {
        foreach (var m in Methods)
            if (m.Name == name) return m;
        return null;
    }

    // The implementation this type runs for a virtual or interface method (a ScriptMethod or a
    // runtime MethodInfo); null when the native implementation applies.
    internal ScriptMethod? ResolveVirtual(object target)
    {
        lock (_dispatch)
        {
            if (_dispatch.TryGetValue(target, out var hit)) return hit;
        }
        var found = target switch
        {
            ScriptMethod sm => ResolveScript(sm),
            System.Reflection.MethodInfo mi => ResolveNative(mi),
            _ => null,
        };
        lock (_dispatch) _dispatch[target] = found;
        return found;
    }

    private ScriptMethod? ResolveScript(ScriptMethod m)
    {
        var def = m.GenericDefinition;
        ScriptMethod? found;
        if (def.DeclaringType.IsInterface)
            found = FindImplementation(c => c is ScriptMethod s && s.GenericDefinition == def, c => c.SameSignature(def));
        else
            found = def.VSlot >= 0 && def.VSlot < VTable.Length ? VTable[def.VSlot] : null;
        if (found == null && def.DeclaringType.IsInterface && def.Definition.HasBody) found = def; // default implementation
        if (found == null) return null;
        return m.GenericArguments != null ? found.Instantiate(m.GenericArguments) : found;
    }

    private ScriptMethod? ResolveNative(System.Reflection.MethodInfo mi)
    {
        var ps = mi.GetParameters();
        bool SameNative(ScriptMethod c) => c.Parameters.Length == ps.Length
            && c.Parameters.Select(p => p.Clr).SequenceEqual(ps.Select(p => p.ParameterType));
        var def = mi.IsGenericMethod ? mi.GetGenericMethodDefinition() : mi;
        ScriptMethod? found;
        if (mi.DeclaringType!.IsInterface)
        {
            found = FindImplementation(c => c is System.Reflection.MethodInfo o && SameMember(o, mi), c => c.Name == mi.Name && SameNative(c));
        }
        else
        {
            found = null;
            for (int i = VTable.Length - 1; i >= 0 && found == null; i--)
            {
                var c = VTable[i];
                if (c.Name == mi.Name && SameNative(c) && OverridesNative(c)) found = c;
            }
        }
        if (found == null) return null;
        return mi.IsGenericMethod ? found.Instantiate(mi.GetGenericArguments().Select(Domain.Types.Native).ToArray()) : found;
    }

    private static bool SameMember(System.Reflection.MethodInfo a, System.Reflection.MethodInfo b) =>
        a == b || (a.Name == b.Name && a.DeclaringType == b.DeclaringType && a.MetadataToken == b.MetadataToken);

    // A script virtual overrides a native one when no script base introduced its slot.
    private static bool OverridesNative(ScriptMethod c)
    {
        for (var t = c.DeclaringType.BaseType as ScriptType; t != null; t = t.BaseType as ScriptType)
            foreach (var m in t.Methods)
                if (m.IsVirtual && m.Definition.IsNewSlot && m.SameSignature(c)) return false;
        return !c.Definition.IsNewSlot || c.DeclaringType.IsInterface;
    }

    private ScriptMethod? FindImplementation(Func<object, bool> explicitMatch, Func<ScriptMethod, bool> implicitMatch)
    {
        for (var t = this; t != null; t = t.BaseType as ScriptType)
        {
            foreach (var m in t.Methods)
                foreach (var o in m.Definition.Overrides)
                    if (Domain.Types.ResolveMethodTarget(o, m.Context) is { } target && explicitMatch(target)) return m;
            foreach (var m in t.Methods)
                if (!m.IsStatic && m.IsVirtual && m.Definition.IsPublic && implicitMatch(m))
                    return m.VSlot >= 0 ? VTable[m.VSlot] : m;
        }
        return null;
    }

    internal bool TypeInitDone => _cctorState == 2 && _cctorFailure == null;

    private ScriptRuntimeType? _runtimeType;

    // A System.Type standing for this script type (typeof, GetType), one per type.
    public Type RuntimeType
    {
        get
        {
            if (_runtimeType != null) return _runtimeType;
            lock (_cctorSync) return _runtimeType ??= new ScriptRuntimeType(this);
        }
    }

    // Runs the static constructor once; a recursive request from the running thread proceeds,
    // as the runtime does, and other threads wait for it.
    internal void EnsureTypeInit()
    {
        EnsureReady();
        if (_cctorState == 2 && _cctorFailure == null) return;
        lock (_cctorSync)
        {
            if (_cctorFailure != null) throw new TypeInitializationException(FullName, _cctorFailure);
            if (_cctorState == 2) return;
            if (_cctorState == 1 && _cctorThread == Environment.CurrentManagedThreadId) return;
            _cctorState = 1;
            _cctorThread = Environment.CurrentManagedThreadId;
            try
            {
                if (BaseType is ScriptType b && !Definition.IsBeforeFieldInit) b.EnsureTypeInit();
                Domain.Interpreter.Invoke(_cctor!, null, []);
            }
            catch (Exception e)
            {
                _cctorFailure = e is ScriptException se ? se.InnerException ?? e : e;
                _cctorState = 2;
                throw new TypeInitializationException(FullName, _cctorFailure);
            }
            _cctorState = 2;
        }
    }

    // Which interface adaptor (if any) this class's objects get; kept by the adaptor registry.
    internal InterfaceAdaptorChoice? InterfaceAdaptorChoice { get; set; }

    // An object with its fields zeroed and nothing else made; the type is ready.
    internal ScriptObject NewStorage() => _make(this);

    public ScriptObject CreateObject()
    {
        EnsureReady();
        var o = NewStorage();
        if (_nativeBase != typeof(object) && _nativeBase != typeof(ValueType))
            o.NativeBase = Domain.Adaptors.CreateNative(o);
        else if (_nativeBase == typeof(object) && Domain.Adaptors.InterfaceFactory(this) is { } adapt)
            o.NativeBase = adapt(o);
        return o;
    }

    private static string NameOf(TypeDefinition def, VType[]? args)
    {
        var name = def.DeclaringType != null ? NameOf(def.DeclaringType, null) + "+" + def.Name
            : string.IsNullOrEmpty(def.Namespace) ? def.Name : def.Namespace + "." + def.Name;
        return args is { Length: > 0 } ? name + "[" + string.Join(",", args.Select(a => a.FullName)) + "]" : name;
    }
}

using System.Reflection;

namespace ScriptVM;

// A call site into native code, resolved once at translation: the runtime member, how each
// argument is marshalled, and which arguments are by-ref and need writing back after the call.
internal sealed class NativeSite
{
    public NativeSite(TypeSystem ts, MethodBase method, bool isNewObj, MethodBase? invokeAs = null, bool keepsBoxes = false, bool resultKeepsBoxes = false)
    {
        Method = method;
        KeepsBoxes = keepsBoxes;
        ResultKeepsBoxes = keepsBoxes || resultKeepsBoxes;
        Invoked = invokeAs ?? method;
        IsNewObj = isNewObj;
        DeclaringType = ts.NativeOrShaped(Invoked.DeclaringType!);
        DeclaringHandle = DeclaringType.Clr is { IsGenericParameter: false, IsByRef: false, IsPointer: false } clr ? clr.TypeHandle.Value : 0;
        var ps = method.GetParameters();
        if (ps.Any(p => p.ParameterType.IsPointer || p.ParameterType.IsFunctionPointer) || method is MethodInfo { ReturnType.IsPointer: true })
            throw new ScriptUnsupportedException(method.DeclaringType?.FullName + "::" + method.Name, "passing pointers to native code");
        ParamTypes = ps.Select(p => ts.NativeOrShaped(p.ParameterType)).ToArray();
        RuntimeParamTypes = ps.Select(p => p.ParameterType).ToArray();
        ReturnType = method is MethodInfo mi ? ts.NativeOrShaped(mi.ReturnType) : DeclaringType;
        HasThis = !method.IsStatic && !isNewObj;
        HasByRef = ParamTypes.Any(p => p is ByRefVType);
        IsThisConstructor = HasThis && Invoked is ConstructorInfo;
        HasResult = IsNewObj || ReturnType.Kind != SlotKind.Void;
        // A stub makes new objects or calls methods; a base constructor run on `this` and a
        // stand-in keep the reflected path.
        if (invokeAs == null && (isNewObj || method is MethodInfo))
        {
            Stub = ts.Domain.Bindings.For(method);
            if (Stub == null && (Stub = LibraryStubs.For(this)) != null && !isNewObj) Into = LibraryStubs.IntoFor(this);
        }
        if (Stub != null) Direct = ts.Domain.Bindings.DirectFor(method);
        if (Direct != null && !HasThis && !isNewObj && ParamTypes.Length == 2 && !HasByRef) Pair = ts.Domain.Bindings.PairFor(method);
        if (Direct != null && !HasThis && !isNewObj && ParamTypes.Length == 1 && !HasByRef) Unary = ts.Domain.Bindings.UnaryFor(method);
        if (Pair != null) StructPair = ts.Domain.Bindings.StructPairFor(method);
        if (Direct != null && !HasThis && !isNewObj && ParamTypes.Length == 0) Value = ts.Domain.Bindings.ValueFor(method);
        if (Direct != null && HasThis && method.IsSpecialName && method.Name.StartsWith("get_", StringComparison.Ordinal))
            Update = ts.Domain.Bindings.UpdateFor(method);
    }

    // The method table of DeclaringType's objects: a receiver of exactly that type is told by one
    // compare, without asking for its runtime type.
    public nint DeclaringHandle { get; }

    // For a static method of two arguments: the call with them read in place, if registered.
    public PairStub? Pair { get; private set; }

    // For a static method of one argument: the call with it read in place, if registered.
    public UnaryStub? Unary { get; private set; }

    // For a pair whose second argument is a native struct: the form taking it by value, if registered.
    public StructPairForm? StructPair { get; private set; }

    // For a static method of no arguments with a native struct result: its ValueStub, if registered.
    public object? Value { get; private set; }

    // For a property getter: the property's read-combine-write in one call, if registered.
    public PropertyUpdate? Update { get; private set; }

    // The built-in stub that stores a struct result into its destination local, if any.
    public IntoStub? Into { get; private set; }

    // A call over script structs that moves them between containers (ToArray, CopyTo, a list
    // made from a sequence): the containers it returns or is handed get their own copies after
    // it, as runtime struct values would be copied. Such calls take the reflected path.
    public bool SeparatesStructs { get; private set; }

    // Which arguments, and whether the result, get their own copies (SeparatesStructs).
    public bool[] SeparatedArguments { get; private set; } = [];
    public bool SeparatesResult { get; private set; }

    // The script struct those containers hold, when no other script type shares their runtime
    // element type: an element never assigned is given its default value before native code reads it.
    public ScriptType? StructDefault { get; private set; }

    // Which arguments hold values of a type parameter (a T[], an IEnumerable<T>): only those get the
    // defaults. A plain object sequence (OfType's source) is left as it is.
    public bool[] StructDefaultArguments { get; private set; } = [];

    // Whether the receiver is such a container too (a script struct array read as an Array or IList).
    public bool StructDefaultReceiver { get; private set; }

    // Native code reading a script struct array through a view that names no element type: its
    // empty elements get the struct's default first, on the reflected path that gives them.
    internal void GiveStructDefaults(ScriptType element, bool[] arguments, bool receiver)
    {
        if (StructDefault != null || SeparatesStructs) return;
        StructDefault = element;
        StructDefaultArguments = arguments;
        StructDefaultReceiver = receiver;
        Stub = null;
        Direct = null;
        Into = null;
        Update = null;
        Pair = null;
        Unary = null;
        StructPair = null;
        Value = null;
    }

    // holding: which arguments (and whether the result) hold values of a type argument that is a
    // script struct; a container of boxes read as objects or interfaces keeps its boxes.
    internal void KeepStructCopiesApart(ScriptType? structDefault, bool[] holding, bool resultHolds)
    {
        // A constructor's new container holds only what its arguments bring.
        bool moves = RuntimeParamTypes.Any(MayHoldStructs) || Method is MethodInfo mi && MayHoldStructs(mi.ReturnType);
        if (!moves) return;
        SeparatesStructs = true;
        SeparatedArguments = holding;
        SeparatesResult = resultHolds;
        StructDefault = structDefault;
        if (structDefault != null) StructDefaultArguments = Open(Method).GetParameters().Select(p => p.ParameterType.ContainsGenericParameters).ToArray();
        Stub = null;
        Direct = null;
        Update = null;
        Pair = null;
        Unary = null;
        StructPair = null;
        Value = null;
        Into = null;
    }

    // The member as declared, before its type arguments and its type's were given.
    private static MethodBase Open(MethodBase m)
    {
        if (m is MethodInfo { IsGenericMethod: true } gm) m = gm.GetGenericMethodDefinition();
        return m.DeclaringType is { IsGenericType: true } dt ? MethodBase.GetMethodFromHandle(m.MethodHandle, dt.GetGenericTypeDefinition().TypeHandle)! : m;
    }

    private static bool MayHoldStructs(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        return t.IsArray || t.IsGenericType && !t.IsValueType && !typeof(Delegate).IsAssignableFrom(t);
    }

    // The same call leaving its result in the stack (DirectCalls), if registered so.
    public DirectStub? Direct { get; private set; }

    // Set once at translation: the native struct result is always copied out before its slot is
    // written again, so the call may build it in a box the interpreter reuses.
    public bool LendsResult { get; set; }

    // The registered reflection-free call of this member, if any.
    public NativeStub? Stub { get; private set; }

    public MethodBase Method { get; }

    // What actually runs: the method itself, or a stand-in taking the same arguments.
    public MethodBase Invoked { get; }

    private MethodInvoker? _invoker;
    private ConstructorInvoker? _constructor;

    // Fast reflection invokers, made on first use (they do not wrap exceptions).
    public MethodInvoker Invoker => _invoker ??= MethodInvoker.Create(Invoked);
    public ConstructorInvoker Constructor => _constructor ??= ConstructorInvoker.Create((ConstructorInfo)Invoked);
    public bool IsNewObj { get; }
    public VType DeclaringType { get; }
    public VType[] ParamTypes { get; }
    public Type[] RuntimeParamTypes { get; }
    public VType ReturnType { get; }

    // Set when no type argument of the call is a script struct: a script struct the call gives
    // back can only be a box native code holds as an object or interface, so it is that same box
    // (a call through it changes it), never a copy.
    public bool KeepsBoxes { get; }

    // The same for the result alone: also set when the result is a type argument the script
    // reads as an object or interface while another type argument is a script struct.
    public bool ResultKeepsBoxes { get; }

    // The same for by-ref parameters, one bit each: set for one that points at such a type
    // argument, so what native code writes through it is read back as the box it wrote.
    public ulong BoxedByRefs { get; init; }

    public bool ByRefKeepsBoxes(int param) => KeepsBoxes || (BoxedByRefs >> param & 1) != 0;
    public bool HasThis { get; }
    public bool HasByRef { get; }

    // The array form of a method that writes into a span: a part of an array given to it is a
    // copy, written back after the call.
    public bool WritesSpans { get; init; }

    // A constructor called on an existing object (a base constructor run on `this`).
    public bool IsThisConstructor { get; }
    public bool HasResult { get; }

    // Per-site cache of the last script receiver type and the script override it resolves to;
    // one object so threads never see a type paired with another type's target.
    public DispatchCache? Last;

    public override string ToString() => Method.DeclaringType?.FullName + "::" + Method.Name;
}

internal sealed record DispatchCache(ScriptType Type, ScriptMethod? Target);

// A constructor that only copies its parameters into fields: Fields[k] is the field slot of
// parameter k, or -1 for a parameter it does not store.
internal sealed record InitSite(ScriptMethod Constructor, int[] Fields);

// A call of an interface method or a generic virtual method, whose resolution is a table lookup:
// the site remembers the targets of the first few receiver types it sees. The list is replaced,
// never changed, so a thread reads a consistent one without locking.
internal sealed class VirtualSite(ScriptMethod method)
{
    private const int Size = 4;
    private DispatchCache[] _seen = [];

    public ScriptMethod Method { get; } = method;

    public ScriptMethod? Cached(ScriptType t)
    {
        var seen = _seen;
        for (int i = 0; i < seen.Length; i++)
            if (seen[i].Type == t) return seen[i].Target;
        return null;
    }

    public void Remember(ScriptType t, ScriptMethod target)
    {
        var seen = _seen;
        if (seen.Length < Size) _seen = [.. seen, new DispatchCache(t, target)];
    }

    public override string ToString() => Method.FullName;
}

internal sealed record NativeFieldSite(FieldInfo Field, VType Type, FieldGetter? Get, FieldSetter? Set)
{
    // The field's read leaving a struct in the stack (DirectCalls), if registered so.
    public DirectStub? Direct { get; init; }

    // Set when no type argument of the declaring type is a script struct: a script struct read
    // from the field is a box native code holds, read as that same box (see NativeSite.KeepsBoxes).
    public bool KeepsBoxes { get; init; }

    // The declaring type, resolved on the site's first run so later runs skip the type lookup.
    private VType? _declaring;

    public VType Declaring(TypeSystem ts) => _declaring ??= ts.NativeOrShaped(Field.DeclaringType!);
}

// A `constrained.` call: the receiver is a managed pointer to a value of Type; exactly one of
// Script and Native is the called method.
internal sealed record ConstrainedSite(VType Type, ScriptMethod? Script, NativeSite? Native, int ArgCount)
{
    // CompareTo(T), Equals(T), Equals(object), GetHashCode() or ToString() on a primitive, answered
    // without boxing it.
    public PrimitiveMember Primitive { get; } = PrimitiveOf(Type, Native);
    public TypeCode Code { get; } = System.Type.GetTypeCode(Type.Clr);

    // The last script receiver type and its target (for a script struct, the one implementation).
    public DispatchCache? Last { get; set; }

    // For an interface method on a library struct: the struct's own implementation when it has a
    // built-in stub (an enumerator's Dispose), found on first use.
    internal NativeSite? Implementation;
    internal bool ImplementationFound;

    // The Dispose that ends the use of a local whose box the interpreter keeps (KeptLocalBoxes):
    // clears the box after the call, so a kept box holds on to nothing.
    internal Action<object>? ClearsReceiver;

    private static PrimitiveMember PrimitiveOf(VType t, NativeSite? site)
    {
        if (site == null || t is not NativeType || !t.Clr.IsPrimitive || t.Clr == typeof(nint) || t.Clr == typeof(nuint)) return PrimitiveMember.None;
        var ps = site.Method.GetParameters();
        return site.Method.Name switch
        {
            "CompareTo" when ps.Length == 1 && ps[0].ParameterType == t.Clr => PrimitiveMember.CompareTo,
            "Equals" when ps.Length == 1 && ps[0].ParameterType == t.Clr => PrimitiveMember.Equals,
            "Equals" when ps.Length == 1 && ps[0].ParameterType == typeof(object) => PrimitiveMember.EqualsObject,
            "GetHashCode" when ps.Length == 0 => PrimitiveMember.GetHashCode,
            "ToString" when ps.Length == 0 => PrimitiveMember.ToString,
            _ => PrimitiveMember.None,
        };
    }
}

internal enum PrimitiveMember : byte { None, CompareTo, Equals, GetHashCode, ToString, EqualsObject }

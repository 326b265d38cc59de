/*
 * Lets ordinary reflection callers inspect and use script methods, constructors, fields and
 * properties through the standard MemberInfo classes. Names, flags and signatures are read from
 * the Cecil definition and the resolved script types. Method, constructor and property calls all
 * end in ScriptMemberInvoke.Run, which unwraps the arguments, calls the domain's interpreter and
 * shapes exceptions; properties get there through the ScriptMethodInfo of their accessor. Fields
 * bypass the interpreter's Invoke and read or write the slot arrays directly, so they trigger
 * static initialization and copy struct values themselves.
 */
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace ScriptVM;

// Reflection objects for the members of script types. Invoking one runs the interpreter; values
// cross as they do for any native call (numbers boxed, script objects as themselves).
internal static class ScriptMemberInvoke
{
    /// <summary>
    /// Null args count as an empty list. Target and arguments are unwrapped before the call, so the
    /// interpreter gets what ScriptRuntimeType.Unwrap returns instead of the reflection caller's
    /// objects.
    /// </summary>
    public static object? Run(ScriptMethod m, object? target, object?[]? args, BindingFlags flags)
    {
        try
        {
            return m.DeclaringType.Domain.Interpreter.Invoke(m, ScriptRuntimeType.Unwrap(target), (args ?? []).Select(ScriptRuntimeType.Unwrap).ToArray());
        }
        catch (Exception e) when (!flags.HasFlag(BindingFlags.DoNotWrapExceptions) && e is not (ScriptUnsupportedException or TargetParameterCountException))
        {
            // Callers expect the script's own error as InnerException, so the ScriptException
            // layer is peeled off first: a ScriptException around an InvalidOperationException
            // arrives as TargetInvocationException around that InvalidOperationException.
            // Unsupported-feature and argument-count errors pass the filter unwrapped, and with
            // DoNotWrapExceptions everything does, ScriptException included.
            throw new TargetInvocationException(e is ScriptException { InnerException: { } inner } ? inner : e);
        }
    }

    /// <summary>
    /// Only a type that is itself a method type parameter is handled here, because its name has to
    /// be looked up in the method's definition by position. The result is a new object on each
    /// call.
    /// </summary>
    public static Type TypeOf(VType t, ScriptMethod m) =>
        t is MethodTypeParameter gp ? new ScriptGenericParameter(m.Definition.GenericParameters[gp.Position].Name, gp.Position) : ScriptReflection.RuntimeTypeOf(t);

    /// <summary>
    /// Names and flags come from the definition, but types come from the ScriptMethod, where type
    /// arguments are already substituted: for M&lt;T&gt;(T x) instantiated over int, x reports int.
    /// </summary>
    public static ParameterInfo[] Parameters(MemberInfo owner, ScriptMethod m) =>
        m.Definition.Parameters.Select((p, i) => (ParameterInfo)new ScriptParameterInfo(owner, p.Name, TypeOf(m.Parameters[i], m), i, (ParameterAttributes)(ushort)p.Attributes)).ToArray();
}

// A generic method definition's own type parameter, as its parameters and result show it.
internal sealed class ScriptGenericParameter(string name, int position) : TypeDelegator(typeof(object))
{
    public override string Name => name;
    public override string? FullName => null;
    public override bool IsGenericParameter => true;
    public override bool IsGenericMethodParameter => true;
    public override int GenericParameterPosition => position;
    public override string ToString() => name;
}

/// <summary>
/// Works by filling the protected fields of ParameterInfo, which the base class's Name,
/// ParameterType, Position, Member and Attributes read.
/// </summary>
internal sealed class ScriptParameterInfo : ParameterInfo
{
    public ScriptParameterInfo(MemberInfo owner, string? name, Type type, int position, ParameterAttributes attributes)
    {
        MemberImpl = owner;
        NameImpl = name;
        ClassImpl = type;
        PositionImpl = position;
        AttrsImpl = attributes;
    }

    public override object[] GetCustomAttributes(bool inherit) => [];
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => [];
    public override bool IsDefined(Type attributeType, bool inherit) => false;
}

internal sealed class ScriptMethodInfo : MethodInfo
{
    /// <summary>
    /// Gives one info object per ScriptMethod, so infos for the same method compare equal by
    /// reference. The weak table does not keep the method alive. The private constructor makes Of
    /// the only way in, which this identity depends on.
    /// </summary>
    private static readonly ConditionalWeakTable<ScriptMethod, ScriptMethodInfo> Cache = new();

    private ScriptMethodInfo(ScriptMethod method) => Method = method;

    public static ScriptMethodInfo Of(ScriptMethod m) => Cache.GetValue(m, k => new ScriptMethodInfo(k));

    public ScriptMethod Method { get; }

    public override string Name => Method.Name;
    public override Type DeclaringType => Method.DeclaringType.RuntimeType;
    public override Type ReflectedType => DeclaringType;
    /// <summary>
    /// Cecil and System.Reflection both use the metadata bit values for these flags, so a cast is
    /// enough.
    /// </summary>
    public override MethodAttributes Attributes => (MethodAttributes)(ushort)Method.Definition.Attributes;
    public override RuntimeMethodHandle MethodHandle => throw new NotSupportedException("script methods have no runtime handle");
    public override Type ReturnType => ScriptMemberInvoke.TypeOf(Method.ReturnType, Method);
    /// <summary>
    /// Position -1 and a null name mark the return value, as in the runtime's own reflection.
    /// </summary>
    public override ParameterInfo ReturnParameter => new ScriptParameterInfo(this, null, ReturnType, -1, ParameterAttributes.Retval);
    public override ICustomAttributeProvider ReturnTypeCustomAttributes => ReturnParameter;
    public override bool IsGenericMethodDefinition => Method.IsGenericDefinition;
    /// <summary>
    /// Stays true after instantiation, unlike IsGenericMethodDefinition: M&lt;T&gt; answers true to
    /// both, M&lt;int&gt; only to this one.
    /// </summary>
    public override bool IsGenericMethod => Method.Definition.HasGenericParameters;
    public override bool ContainsGenericParameters => Method.IsGenericDefinition;
    public override CallingConventions CallingConvention => Method.HasThis ? CallingConventions.Standard | CallingConventions.HasThis : CallingConventions.Standard;

    /// <summary>
    /// An instantiated method lists its actual arguments; an open definition has none, so its own
    /// type parameters are listed in their place.
    /// </summary>
    public override Type[] GetGenericArguments() => (Method.GenericArguments ?? Method.DeclaringType.Domain.Types.MethodParameters(Method.Definition.GenericParameters.Count)).Select(t => ScriptMemberInvoke.TypeOf(t, Method)).ToArray();

    /// <summary>
    /// Instantiate caches by the arguments' full names and Of caches by method, so asking twice for
    /// M&lt;int&gt; returns the same info object. On an already instantiated method the new
    /// arguments replace the old ones, since Instantiate starts from the generic definition.
    /// </summary>
    public override MethodInfo MakeGenericMethod(params Type[] typeArguments) =>
        Of(Method.Instantiate(typeArguments.Select(t => ScriptReflection.VTypeOf(Method.DeclaringType.Domain, t)).ToArray()));

    public override MethodInfo GetBaseDefinition() => this;
    public override MethodImplAttributes GetMethodImplementationFlags() => (MethodImplAttributes)(ushort)Method.Definition.ImplAttributes;
    public override ParameterInfo[] GetParameters() => ScriptMemberInvoke.Parameters(this, Method);

    /// <summary>
    /// Binder and culture are not consulted; arguments go to Run as given.
    /// </summary>
    public override object? Invoke(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? parameters, CultureInfo? culture) =>
        ScriptMemberInvoke.Run(Method, obj, parameters, invokeAttr);

    public override Delegate CreateDelegate(Type delegateType) => CreateDelegate(delegateType, null);

    /// <summary>
    /// A native delegate type is first resolved to its VM type for a ScriptDelegate holding target
    /// and method, which DelegateBridge then turns into a real delegate. A script-defined delegate
    /// type has no such native form to build and is refused.
    /// </summary>
    public override Delegate CreateDelegate(Type delegateType, object? target) =>
        delegateType is ScriptRuntimeType
            ? throw new NotSupportedException("a delegate of a script delegate type is made by script code")
            : DelegateBridge.ToNative(new ScriptDelegate(Method.DeclaringType.Domain.Types.Native(delegateType), ScriptRuntimeType.Unwrap(target), Method, null), delegateType);

    public override object[] GetCustomAttributes(bool inherit) => ScriptAttributes.Of(Method.DeclaringType.Domain, Method.Definition, null);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => ScriptAttributes.Of(Method.DeclaringType.Domain, Method.Definition, attributeType);
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    public override string ToString() => $"{ReturnType.Name} {Name}({string.Join(", ", GetParameters().Select(p => p.ParameterType.Name))})";
}

internal sealed class ScriptConstructorInfo : ConstructorInfo
{
    private static readonly ConditionalWeakTable<ScriptMethod, ScriptConstructorInfo> Cache = new();

    private ScriptConstructorInfo(ScriptMethod method) => Method = method;

    public static ScriptConstructorInfo Of(ScriptMethod m) => Cache.GetValue(m, k => new ScriptConstructorInfo(k));

    public ScriptMethod Method { get; }

    public override string Name => Method.Name;
    public override Type DeclaringType => Method.DeclaringType.RuntimeType;
    public override Type ReflectedType => DeclaringType;
    public override MethodAttributes Attributes => (MethodAttributes)(ushort)Method.Definition.Attributes;
    public override RuntimeMethodHandle MethodHandle => throw new NotSupportedException("script constructors have no runtime handle");
    public override MethodImplAttributes GetMethodImplementationFlags() => (MethodImplAttributes)(ushort)Method.Definition.ImplAttributes;
    public override ParameterInfo[] GetParameters() => ScriptMemberInvoke.Parameters(this, Method);

    /// <summary>
    /// The order matters: static initialization runs before the object is created, and the object
    /// must exist before the constructor body can run on it. Run's result is dropped because the
    /// new object is the answer.
    /// </summary>
    public override object Invoke(BindingFlags invokeAttr, Binder? binder, object?[]? parameters, CultureInfo? culture)
    {
        var type = Method.DeclaringType;
        type.EnsureTypeInit();
        var o = type.CreateObject();
        ScriptMemberInvoke.Run(Method, o, parameters, invokeAttr);
        return o;
    }

    /// <summary>
    /// With a null obj this creates an object; otherwise the constructor body runs again on the
    /// given object and no new one is made.
    /// </summary>
    public override object? Invoke(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? parameters, CultureInfo? culture) =>
        obj == null ? Invoke(invokeAttr, binder, parameters, culture) : ScriptMemberInvoke.Run(Method, obj, parameters, invokeAttr);

    public override object[] GetCustomAttributes(bool inherit) => ScriptAttributes.Of(Method.DeclaringType.Domain, Method.Definition, null);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => ScriptAttributes.Of(Method.DeclaringType.Domain, Method.Definition, attributeType);
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    public override string ToString() => $"Void .ctor({string.Join(", ", GetParameters().Select(p => p.ParameterType.Name))})";
}

internal sealed class ScriptFieldInfo(ScriptField field) : FieldInfo
{
    public ScriptField Field { get; } = field;

    public override string Name => Field.Name;
    public override Type DeclaringType => Field.DeclaringType.RuntimeType;
    public override Type ReflectedType => DeclaringType;
    public override Type FieldType => ScriptReflection.RuntimeTypeOf(Field.FieldType);
    public override FieldAttributes Attributes => (FieldAttributes)(ushort)Field.Definition.Attributes;
    public override RuntimeFieldHandle FieldHandle => throw new NotSupportedException("script fields have no runtime handle");

    /// <summary>
    /// Returns the whole slot array that Field.Index applies to. A static field ignores obj and
    /// initializes its type first, so initial values are in place. For instance fields the type
    /// check guards the index: base fields come first in the array, so an index from the declaring
    /// type also fits objects of derived types, but not unrelated ones. A null obj ends in
    /// TargetException.
    /// </summary>
    private Span<Slot> Location(object? obj)
    {
        if (Field.IsStatic)
        {
            Field.DeclaringType.EnsureTypeInit();
            return Field.DeclaringType.Statics;
        }
        return ScriptRuntimeType.Unwrap(obj) is ScriptObject so && so.Type.IsSubclassOf(Field.DeclaringType)
            ? so.Fields
            : throw new TargetException($"the field {Field} needs an instance of {Field.DeclaringType.FullName}");
    }

    public override object? GetValue(object? obj)
    {
        var v = ValueMarshal.ToObject(Location(obj)[Field.Index], Field.FieldType);
        // Structs are copied on the way out, or a caller changing the result would change the
        // field as well. A null slot reads as the type's default value.
        return Field.FieldType.IsValueKind ? ScriptObject.CloneValue(v ?? ValueMarshal.DefaultRef(Field.FieldType)) : v;
    }

    public override void SetValue(object? obj, object? value, BindingFlags invokeAttr, Binder? binder, CultureInfo? culture)
    {
        var v = ScriptRuntimeType.Unwrap(value);
        // Copied on the way in too, so later changes to the caller's struct do not reach the
        // field.
        if (Field.FieldType.IsValueKind) v = ScriptObject.CloneValue(v);
        Location(obj)[Field.Index] = ValueMarshal.ToSlot(v, Field.FieldType);
    }

    public override object[] GetCustomAttributes(bool inherit) => ScriptAttributes.Of(Field.DeclaringType.Domain, Field.Definition, null);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => ScriptAttributes.Of(Field.DeclaringType.Domain, Field.Definition, attributeType);
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    public override string ToString() => FieldType.Name + " " + Name;
}

internal sealed class ScriptPropertyInfo : PropertyInfo
{
    private readonly ScriptRuntimeType _owner;
    private readonly Mono.Cecil.PropertyDefinition _definition;

    public ScriptPropertyInfo(ScriptRuntimeType owner, Mono.Cecil.PropertyDefinition definition)
    {
        _owner = owner;
        _definition = definition;
    }

    /// <summary>
    /// Finds the closed type's ScriptMethod by definition identity, so accessor signatures have the
    /// owner's type arguments applied. The owner must stand for a script type, as ScriptType is
    /// used without a null check.
    /// </summary>
    private ScriptMethodInfo? Accessor(Mono.Cecil.MethodDefinition? def) =>
        def == null ? null : _owner.ScriptType!.Methods.FirstOrDefault(m => m.Definition == def) is { } m ? ScriptMethodInfo.Of(m) : null;

    public override string Name => _definition.Name;
    public override Type DeclaringType => _owner;
    public override Type ReflectedType => _owner;
    /// <summary>
    /// A write-only property takes its type from the setter's last parameter: for set_Item(string
    /// key, int value) that is int.
    /// </summary>
    public override Type PropertyType => (GetMethod?.ReturnType ?? SetMethod?.GetParameters()[^1].ParameterType)!;
    public override PropertyAttributes Attributes => (PropertyAttributes)(ushort)_definition.Attributes;
    public override bool CanRead => _definition.GetMethod != null;
    public override bool CanWrite => _definition.SetMethod != null;

    public override MethodInfo[] GetAccessors(bool nonPublic) =>
        new[] { Accessor(_definition.GetMethod), Accessor(_definition.SetMethod) }.Where(a => a != null && (nonPublic || a.IsPublic)).ToArray()!;

    /// <summary>
    /// A non-public accessor is reported as null unless nonPublic is true, though CanRead still
    /// says it exists.
    /// </summary>
    public override MethodInfo? GetGetMethod(bool nonPublic) => Accessor(_definition.GetMethod) is { } g && (nonPublic || g.IsPublic) ? g : null;
    public override MethodInfo? GetSetMethod(bool nonPublic) => Accessor(_definition.SetMethod) is { } s && (nonPublic || s.IsPublic) ? s : null;

    /// <summary>
    /// The getter takes exactly the index parameters; the setter has the value at the end, which is
    /// cut off: (string key, int value) leaves (string key).
    /// </summary>
    public override ParameterInfo[] GetIndexParameters() =>
        GetMethod is { } g ? g.GetParameters() : SetMethod is { } s ? s.GetParameters()[..^1] : [];

    /// <summary>
    /// Asks for non-public accessors as well, so a private getter can be used. The call goes
    /// through ScriptMethodInfo.Invoke and gets the same exception wrapping as a method call.
    /// </summary>
    public override object? GetValue(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? index, CultureInfo? culture) =>
        (GetGetMethod(true) ?? throw new ArgumentException("Property get method not found.")).Invoke(obj, invokeAttr, binder, index, culture);

    /// <summary>
    /// The value goes after the indexes, matching the setter's parameter order: index ["a"] and
    /// value 5 become ["a", 5], and a null index gives just [5].
    /// </summary>
    public override void SetValue(object? obj, object? value, BindingFlags invokeAttr, Binder? binder, object?[]? index, CultureInfo? culture) =>
        (GetSetMethod(true) ?? throw new ArgumentException("Property set method not found.")).Invoke(obj, invokeAttr, binder, [.. index ?? [], value], culture);

    public override object[] GetCustomAttributes(bool inherit) => ScriptAttributes.Of(_owner.ScriptType!.Domain, _definition, null);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => ScriptAttributes.Of(_owner.ScriptType!.Domain, _definition, attributeType);
    /// <summary>
    /// Built on the filtered lookup, so it agrees with GetCustomAttributes on what counts as a
    /// match.
    /// </summary>
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    public override string ToString() => PropertyType.Name + " " + Name;
}

using System.Reflection;

namespace ScriptVM;

// The members of a script type as reflection shows them: its methods, constructors, fields and
// properties, then (unless DeclaredOnly) those inherited from its bases, script or native.
public sealed partial class ScriptRuntimeType
{
    private MemberInfo[]? _declared;

    private MemberInfo[] Declared
    {
        get
        {
            if (_declared != null) return _declared;
            var list = new List<MemberInfo>();
            if (Script is ScriptType st)
            {
                foreach (var m in st.Methods)
                    list.Add(m.IsConstructor ? ScriptConstructorInfo.Of(m) : ScriptMethodInfo.Of(m));
                foreach (var f in st.StaticFields.Concat(st.InstanceFields.Where(f => f.DeclaringType == st)))
                    if (!f.Definition.IsSpecialName) list.Add(new ScriptFieldInfo(f));
                foreach (var p in st.Definition.Properties)
                    list.Add(new ScriptPropertyInfo(this, p));
            }
            return _declared = list.ToArray();
        }
    }

    private static bool Matches(BindingFlags flags, bool isPublic, bool isStatic, bool inherited)
    {
        if (!(isPublic ? flags.HasFlag(BindingFlags.Public) : flags.HasFlag(BindingFlags.NonPublic))) return false;
        if (!(isStatic ? flags.HasFlag(BindingFlags.Static) : flags.HasFlag(BindingFlags.Instance))) return false;
        return !inherited || (!flags.HasFlag(BindingFlags.DeclaredOnly) && (!isStatic || flags.HasFlag(BindingFlags.FlattenHierarchy)));
    }

    private static (bool Public, bool Static) Access(MemberInfo m) => m switch
    {
        MethodBase mb => (mb.IsPublic, mb.IsStatic),
        FieldInfo f => (f.IsPublic, f.IsStatic),
        PropertyInfo p => p.GetAccessors(true).FirstOrDefault() is { } a ? (p.GetAccessors(true).Any(x => x.IsPublic), a.IsStatic) : (false, false),
        _ => (true, false),
    };

    private IEnumerable<T> Members<T>(BindingFlags flags) where T : MemberInfo
    {
        var own = Declared.OfType<T>().Where(m => Access(m) is var a && Matches(flags, a.Public, a.Static, false)).ToList();
        if (flags.HasFlag(BindingFlags.DeclaredOnly) || typeof(T) == typeof(ConstructorInfo) || IsInterface) return own;
        var inherited = BaseType switch
        {
            ScriptRuntimeType b => b.Members<T>(flags).Where(m => !(m is MethodBase mb && Access(m).Public == false && mb.IsPrivate)),
            { } native => Native<T>(native, flags),
            null => [],
        };
        // An override hides the base declaration it overrides.
        var result = new List<T>(own);
        foreach (var m in inherited)
            if (!own.Any(o => o.Name == m.Name && SameParameters(o, m)) && !(m is MethodBase { IsPrivate: true } or FieldInfo { IsPrivate: true })
                && (!Access(m).Static || flags.HasFlag(BindingFlags.FlattenHierarchy)))
                result.Add(m);
        return result;
    }

    private static IEnumerable<T> Native<T>(Type t, BindingFlags flags) where T : MemberInfo
    {
        if (typeof(T) == typeof(MethodInfo)) return t.GetMethods(flags).Cast<T>();
        if (typeof(T) == typeof(FieldInfo)) return t.GetFields(flags).Cast<T>();
        if (typeof(T) == typeof(PropertyInfo)) return t.GetProperties(flags).Cast<T>();
        return t.GetMembers(flags).OfType<T>();
    }

    private static bool SameParameters(MemberInfo a, MemberInfo b)
    {
        if (a is not MethodBase ma || b is not MethodBase mb) return true;
        var pa = ma.GetParameters();
        var pb = mb.GetParameters();
        return pa.Length == pb.Length && pa.Zip(pb).All(p => p.First.ParameterType == p.Second.ParameterType);
    }

    private static StringComparison Case(BindingFlags flags) => flags.HasFlag(BindingFlags.IgnoreCase) ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    public override MethodInfo[] GetMethods(BindingFlags bindingAttr) => Members<MethodInfo>(bindingAttr).ToArray();

    protected override MethodInfo? GetMethodImpl(string name, BindingFlags bindingAttr, Binder? binder, CallingConventions callConvention, Type[]? types, ParameterModifier[]? modifiers)
    {
        var found = Members<MethodInfo>(bindingAttr).Where(m => m.Name.Equals(name, Case(bindingAttr))
            && (types == null || m.GetParameters().Select(p => p.ParameterType).SequenceEqual(types))).ToList();
        if (found.Count > 1) throw new AmbiguousMatchException($"Ambiguous match found for '{FullName} {name}'.");
        return found.FirstOrDefault();
    }

    public override ConstructorInfo[] GetConstructors(BindingFlags bindingAttr) =>
        Members<ConstructorInfo>(bindingAttr).Where(c => !c.IsStatic || bindingAttr.HasFlag(BindingFlags.Static)).ToArray();

    protected override ConstructorInfo? GetConstructorImpl(BindingFlags bindingAttr, Binder? binder, CallingConventions callConvention, Type[] types, ParameterModifier[]? modifiers) =>
        GetConstructors(bindingAttr).FirstOrDefault(c => c.GetParameters().Select(p => p.ParameterType).SequenceEqual(types));

    public override FieldInfo[] GetFields(BindingFlags bindingAttr) => Members<FieldInfo>(bindingAttr).ToArray();

    public override FieldInfo? GetField(string name, BindingFlags bindingAttr) =>
        Members<FieldInfo>(bindingAttr).FirstOrDefault(f => f.Name.Equals(name, Case(bindingAttr)));

    public override PropertyInfo[] GetProperties(BindingFlags bindingAttr) => Members<PropertyInfo>(bindingAttr).ToArray();

    protected override PropertyInfo? GetPropertyImpl(string name, BindingFlags bindingAttr, Binder? binder, Type? returnType, Type[]? types, ParameterModifier[]? modifiers) =>
        Members<PropertyInfo>(bindingAttr).FirstOrDefault(p => p.Name.Equals(name, Case(bindingAttr)) && (returnType == null || p.PropertyType == returnType)
            && (types == null || p.GetIndexParameters().Select(i => i.ParameterType).SequenceEqual(types)));

    public override MemberInfo[] GetMembers(BindingFlags bindingAttr) =>
        [.. GetMethods(bindingAttr), .. GetConstructors(bindingAttr), .. GetProperties(bindingAttr), .. GetFields(bindingAttr)];

    public override MemberInfo[] GetMember(string name, MemberTypes type, BindingFlags bindingAttr) =>
        GetMembers(bindingAttr).Where(m => m.Name.Equals(name, Case(bindingAttr)) && type.HasFlag(m.MemberType)).ToArray();

    public override MemberInfo[] GetMember(string name, BindingFlags bindingAttr) => GetMember(name, MemberTypes.All, bindingAttr);

    public override EventInfo[] GetEvents(BindingFlags bindingAttr) => [];

    public override EventInfo? GetEvent(string name, BindingFlags bindingAttr) => null;

    public override Type[] GetNestedTypes(BindingFlags bindingAttr) => [];

    public override Type? GetNestedType(string name, BindingFlags bindingAttr) => null;

    public override Type[] GetInterfaces()
    {
        if (Script is not ScriptType st) return typeof(Enum).GetInterfaces();
        var all = new List<Type>();
        void Add(Type t)
        {
            if (all.Contains(t)) return;
            all.Add(t);
            foreach (var i in t.GetInterfaces()) Add(i);
        }
        for (var t = st; t != null; t = t.BaseType as ScriptType)
            foreach (var i in t.Interfaces) Add(ScriptReflection.RuntimeTypeOf(i));
        if (st.NativeBase != typeof(object)) foreach (var i in st.NativeBase.GetInterfaces()) Add(i);
        return all.ToArray();
    }

    public override Type? GetInterface(string name, bool ignoreCase) =>
        GetInterfaces().FirstOrDefault(i => string.Equals(i.Name, name, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal)
            || string.Equals(i.FullName, name, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal));

    public override bool IsInstanceOfType(object? o) => o != null && Script.IsInstance(o is IScriptInstance { Instance: { } i } ? i : o);

    public override bool IsGenericType => Script is ScriptType { GenericArguments.Length: > 0 };

    public override bool IsConstructedGenericType => IsGenericType;

    public override bool IsGenericTypeDefinition => false;

    public override Type[] GetGenericArguments() =>
        Script is ScriptType { GenericArguments: { } ga } ? ga.Select(ScriptReflection.RuntimeTypeOf).ToArray() : [];

    public override object[] GetCustomAttributes(bool inherit) => AttributesOf(null, inherit);

    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => AttributesOf(attributeType, inherit);

    public override bool IsDefined(Type attributeType, bool inherit) => AttributesOf(attributeType, inherit).Length > 0;

    // The type's own attributes, then (inheriting) those of its script bases that are inherited.
    private object[] AttributesOf(Type? filter, bool inherit)
    {
        if (Script is not ScriptType st) return ScriptAttributes.Of(((ScriptEnumType)Script).Domain, Definition, filter);
        var all = new List<Attribute>(ScriptAttributes.Of(st.Domain, st.Definition, filter).Cast<Attribute>());
        for (var b = st.BaseType as ScriptType; inherit && b != null; b = b.BaseType as ScriptType)
            all.AddRange(ScriptAttributes.Of(st.Domain, b.Definition.CustomAttributes.Where(ca => ScriptAttributes.Inherited(st.Domain, ca)), filter).Cast<Attribute>());
        return all.ToArray();
    }

    public override string[] GetEnumNames() => Script is ScriptEnumType e ? e.Sorted.Select(m => m.Name).ToArray() : base.GetEnumNames();

    public override Array GetEnumValues() => Script is ScriptEnumType e
        ? e.Sorted.Select(m => (object)new ScriptEnumBox(e, m.Value)).ToArray()
        : base.GetEnumValues();

    // A receiver or argument handed to reflection: adaptor objects stand for their script object.
    internal static object? Unwrap(object? o) => o switch
    {
        null => null,
        IScriptInstance { Instance: { } i } => i,
        _ => LibraryAdaptors.Owner(o),
    };
}

using System.Reflection;
using Mono.Cecil;

namespace ScriptVM;

// The custom attributes of script types and members as reflection gives them: made anew on each
// request from the metadata, with their constructor run and named members set. A script attribute
// is handed out as its library counterpart (an Attribute), which script code unwraps again.
internal static class ScriptAttributes
{
    public static object[] Of(ScriptDomain domain, Mono.Cecil.ICustomAttributeProvider provider, Type? filter) =>
        Of(domain, provider.CustomAttributes, filter);

    // An Attribute[], as the runtime's lists are arrays of attributes, so Attribute's own helpers take them.
    public static object[] Of(ScriptDomain domain, IEnumerable<Mono.Cecil.CustomAttribute> attributes, Type? filter)
    {
        var list = new List<Attribute>();
        foreach (var ca in attributes)
        {
            var type = domain.Types.Resolve(ca.AttributeType, new GenericContext(null, null));
            var runtime = ScriptReflection.RuntimeTypeOf(type);
            if (filter != null && !(filter == runtime || filter.IsAssignableFrom(runtime) || (type is ScriptType st && st.IsSubclassOfNative(filter)))) continue;
            if (Make(domain, ca, type) is Attribute a) list.Add(a);
        }
        return list.ToArray();
    }

    public static bool Inherited(ScriptDomain domain, Mono.Cecil.CustomAttribute ca)
    {
        var type = domain.Types.Resolve(ca.AttributeType, new GenericContext(null, null));
        if (type is ScriptType st)
        {
            for (var t = st; t != null; t = t.BaseType as ScriptType)
                foreach (var usage in t.Definition.CustomAttributes.Where(u => u.AttributeType.FullName == "System.AttributeUsageAttribute"))
                    if (usage.Properties.FirstOrDefault(p => p.Name == nameof(AttributeUsageAttribute.Inherited)) is { Name: not null } p) return (bool)p.Argument.Value;
            return true;
        }
        return type.Clr.GetCustomAttribute<AttributeUsageAttribute>()?.Inherited ?? true;
    }

    private static object? Make(ScriptDomain domain, Mono.Cecil.CustomAttribute ca, VType type)
    {
        var args = ca.ConstructorArguments.Select(a => Value(domain, a)).ToArray();
        var ctor = domain.Types.ResolveMethodTarget(ca.Constructor, new GenericContext(null, null));
        if (type is ScriptType st && ctor is ScriptMethod sm)
        {
            var so = domain.CreateInstance(st, sm, args.Select((a, i) => Fit(a, sm.Parameters[i])).ToArray());
            foreach (var named in ca.Properties)
                if (st.FindMethod("set_" + named.Name, 1) is { } setter) domain.Invoke(setter, so, Fit(Value(domain, named.Argument), setter.Parameters[0]));
            foreach (var named in ca.Fields)
                if (st.InstanceFields.FirstOrDefault(f => f.Name == named.Name) is { } field) so.Fields[field.Index] = ValueMarshal.ToSlot(Fit(Value(domain, named.Argument), field.FieldType), field.FieldType);
            return so.NativeBase;
        }
        if (ctor is not ConstructorInfo ci) return null;
        var ps = ci.GetParameters();
        var made = ci.Invoke(args.Select((a, i) => Native(a, ps[i].ParameterType)).ToArray());
        foreach (var named in ca.Properties)
            if (type.Clr.GetProperty(named.Name) is { } p) p.SetValue(made, Native(Value(domain, named.Argument), p.PropertyType));
        foreach (var named in ca.Fields)
            if (type.Clr.GetField(named.Name) is { } f) f.SetValue(made, Native(Value(domain, named.Argument), f.FieldType));
        return made;
    }

    private static object? Value(ScriptDomain domain, CustomAttributeArgument a) => a.Value switch
    {
        TypeReference tr => ScriptReflection.RuntimeTypeOf(domain.Types.Resolve(tr, new GenericContext(null, null))),
        CustomAttributeArgument[] items => items.Select(i => Value(domain, i)).ToArray(),
        CustomAttributeArgument boxed => Value(domain, boxed),
        var v => v,
    };

    // An argument as a script parameter of that type takes it: arrays of the element type.
    private static object? Fit(object? v, VType t) =>
        v is object?[] items && t is ArrayVType at ? Typed(items, at.Element.Clr) : v;

    private static object? Native(object? v, Type t)
    {
        if (v is object?[] items && t.IsArray) return Typed(items, t.GetElementType()!);
        if (v != null && t.IsEnum) return Enum.ToObject(t, v);
        return v;
    }

    private static Array Typed(object?[] items, Type element)
    {
        var arr = Array.CreateInstance(element, items.Length);
        for (int i = 0; i < items.Length; i++) arr.SetValue(element.IsEnum && items[i] != null ? Enum.ToObject(element, items[i]!) : items[i], i);
        return arr;
    }
}

using System.Reflection;

namespace BindingGen;

// Which types and members get stubs: public, non-generic, non-obsolete classes and structs, and
// their own public members whose every parameter and result a slot can carry. By-ref, pointer,
// span and generic members are left to reflection.
public static class MemberSelector
{
    public const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    // The registration entry point and its helper are not script surface.
    private static readonly HashSet<string> Excluded = ["Client.ScriptHost.GeneratedBindings"];

    public static bool IsBoundType(Type t) =>
        (t.IsClass || (t.IsValueType && !t.IsEnum)) && !t.IsInterface
        && CSharpNames.IsNameable(t) && !t.IsGenericType && !t.IsByRefLike
        && !typeof(Delegate).IsAssignableFrom(t) && !typeof(Attribute).IsAssignableFrom(t)
        && !t.Name.Contains('<') && !IsObsolete(t) && !Excluded.Contains(t.FullName!)
        && (!t.IsValueType || CSharpNames.IsCarried(t));

    public static bool IsObsolete(MemberInfo m) => m.CustomAttributes.Any(a =>
        a.AttributeType.FullName is "System.ObsoleteAttribute" or "System.Diagnostics.CodeAnalysis.ExperimentalAttribute");

    public static bool Carries(MethodBase m)
    {
        if (m.IsGenericMethodDefinition || m.CallingConvention.HasFlag(CallingConventions.VarArgs)) return false;
        if (m.GetParameters().Any(p => p.ParameterType.IsByRef || !CSharpNames.IsCarried(p.ParameterType))) return false;
        return m is not MethodInfo mi || mi.ReturnType == typeof(void) || CSharpNames.IsCarried(mi.ReturnType);
    }

    public static bool IsOverride(MethodInfo m) => m.GetBaseDefinition().DeclaringType != m.DeclaringType;

    public static bool IsInitOnly(MethodInfo setter) =>
        setter.ReturnParameter.GetRequiredCustomModifiers().Any(t => t.FullName == "System.Runtime.CompilerServices.IsExternalInit");

    // `new T(...)` is refused by the compiler for types with required members, unless the
    // constructor says it sets them.
    public static bool CanConstruct(ConstructorInfo c)
    {
        var t = c.DeclaringType!;
        if (t.IsAbstract) return false;
        bool required = false;
        for (var b = t; b != null; b = b.BaseType)
            required |= b.CustomAttributes.Any(a => a.AttributeType.FullName == "System.Runtime.CompilerServices.RequiredMemberAttribute");
        return !required || c.CustomAttributes.Any(a => a.AttributeType.FullName == "System.Diagnostics.CodeAnalysis.SetsRequiredMembersAttribute");
    }
}

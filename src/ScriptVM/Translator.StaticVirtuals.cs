/*
 * Finds the method that a static interface member stands for once the type it is called on is
 * known. StaticVirtualTarget chooses the search by whether the member and the type are script or
 * native, and turns a failed search into a ScriptUnsupportedException. Script types are searched
 * through their own methods and script base types, native ones through the runtime's interface
 * map. The result is therefore a ScriptMethod or a MethodInfo, and callers must tell them apart.
 */
using System.Reflection;
using Mono.Cecil;

namespace ScriptVM;

// The implementation of a static abstract or static virtual interface member for a closed type.
internal sealed partial class Translator
{
    private object StaticVirtualTarget(VType type, object member, MethodReference mr)
    {
        // The script type case must precede the general MethodInfo one, which would look in
        // type.Clr's interface map instead of the script methods. A script interface's member on a
        // native type matches no case and reaches the final throw.
        switch (member, type)
        {
            case (ScriptMethod sm, ScriptType st):
                return ScriptStaticImplementation(st, sm) ?? throw new ScriptUnsupportedException(_method.FullName,
                    $"the static interface member {sm.FullName}, which {st.FullName} does not implement");
            case (MethodInfo mi, ScriptType st) when mi.DeclaringType is { IsInterface: true } iface:
                return ScriptStaticImplementation(st, mi) ?? throw new ScriptUnsupportedException(_method.FullName,
                    $"the static interface member {iface.Name}.{mi.Name}, which {st.FullName} does not implement");
            case (MethodInfo mi, _) when mi.DeclaringType is { IsInterface: true } iface:
                return NativeStaticImplementation(type.Clr, iface, mi) ?? throw new ScriptUnsupportedException(_method.FullName,
                    $"the static interface member {iface.Name}.{mi.Name} on {type.FullName}");
        }
        throw new ScriptUnsupportedException(_method.FullName, $"static abstract interface members ({mr.Name} on {type.FullName})");
    }

    /// <summary>
    /// Searches from the derived type upwards, so the nearest implementation wins, and within one
    /// type an explicit override beats a public method of the same signature. The search ends at
    /// the first base that is not a script type.
    /// </summary>
    private ScriptMethod? ScriptStaticImplementation(ScriptType st, ScriptMethod sm)
    {
        // Matching is done on generic definitions, and the call's type arguments are put back at
        // the end: for M<int>, the search looks for M<T> and then instantiates what it found with
        // int.
        var def = sm.GenericDefinition;
        ScriptMethod? found = null;
        for (var t = st; t != null && found == null; t = t.BaseType as ScriptType)
        {
            foreach (var m in t.Methods)
                if (m.IsStatic && m.Definition.Overrides.Any(o => _ts.ResolveMethodTarget(o, m.Context) is ScriptMethod x && x.GenericDefinition == def))
                    found = m;
            found ??= t.Methods.FirstOrDefault(m => m.IsStatic && m.Definition.IsPublic && m.SameSignature(def) && m.ReturnType == def.ReturnType);
        }
        if (found == null && def.Definition.HasBody) found = def; // the interface's own static virtual body
        return found == null ? null : sm.GenericArguments != null ? found.Instantiate(sm.GenericArguments) : found;
    }

    // A script type's static method implementing a library interface's static member: its explicit
    // implementation, else the public static method of that name and parameter count.
    private ScriptMethod? ScriptStaticImplementation(ScriptType st, MethodInfo member)
    {
        for (var t = st; t != null; t = t.BaseType as ScriptType)
        {
            // Cecil references and reflection members are different objects, so the interface is
            // matched by name and namespace. Resolve gives the open definition, whose name carries
            // the same arity suffix as reflection's, as in INumber`1.
            foreach (var m in t.Methods)
                if (m.IsStatic && m.Definition.Overrides.Any(o => o.Name == member.Name && o.Parameters.Count == member.GetParameters().Length
                    && o.DeclaringType.Resolve() is { } d && d.Name == member.DeclaringType!.Name && d.Namespace == member.DeclaringType.Namespace))
                    return m;
            if (t.Methods.FirstOrDefault(m => m.IsStatic && m.Definition.IsPublic && m.Name == member.Name && m.ParameterCount == member.GetParameters().Length) is { } implicitly)
                return implicitly;
        }
        // No fallback to a body in the interface here: null makes the caller report the member as
        // not implemented.
        return null;
    }

    private static MethodInfo? NativeStaticImplementation(Type type, Type iface, MethodInfo mi)
    {
        // The interface map lists generic methods as definitions, so the search uses the
        // definition and the type arguments are applied to the implementation afterwards.
        var wanted = mi.IsGenericMethod ? mi.GetGenericMethodDefinition() : mi;
        var map = type.GetInterfaceMap(iface);
        // MethodInfo objects for one method can differ, so token and module are compared as well;
        // a token is unique only within its module. The index found also serves TargetMethods,
        // which runs parallel to InterfaceMethods.
        int at = Array.FindIndex(map.InterfaceMethods, m => m == wanted || (m.MetadataToken == wanted.MetadataToken && m.Module == wanted.Module));
        if (at < 0) return null;
        var impl = map.TargetMethods[at];
        return mi.IsGenericMethod ? impl.MakeGenericMethod(mi.GetGenericArguments()) : impl;
    }
}

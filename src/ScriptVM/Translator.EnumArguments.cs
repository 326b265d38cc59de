using System.Reflection;
using Mono.Cecil;

namespace ScriptVM;

// A script enum as the type argument of a native generic method is its underlying integer, so the
// method would print or compare numbers. Where a type parameter is only ever a plain parameter of
// the method (AppendFormatted<T>(T) and the like), the method is closed over object instead and the
// value travels as its ScriptEnumBox, which formats, compares and hashes as the runtime's enum.
internal sealed partial class Translator
{
    private const System.Reflection.GenericParameterAttributes ConstraintKinds = System.Reflection.GenericParameterAttributes.ReferenceTypeConstraint
        | System.Reflection.GenericParameterAttributes.NotNullableValueTypeConstraint | System.Reflection.GenericParameterAttributes.DefaultConstructorConstraint;

    // The method closed over object for each script enum argument it can take boxed, with the
    // script type of each retargeted parameter (null elsewhere); null when nothing changes.
    private (MethodInfo Method, VType?[] Params)? EnumArgumentsBoxed(MethodBase mb)
    {
        if (mb is not MethodInfo { IsGenericMethod: true } mi || _currentCall is not GenericInstanceMethod g) return null;
        var def = mi.GetGenericMethodDefinition();
        var formals = def.GetGenericArguments();
        var actuals = mi.GetGenericArguments();
        if (formals.Length != g.GenericArguments.Count) return null;
        var ps = def.GetParameters();
        VType?[]? retargeted = null;
        for (int i = 0; i < formals.Length; i++)
        {
            var script = _ts.Resolve(g.GenericArguments[i], _ctx);
            if (ScriptEnumText.EnumOf(script) == null) continue;
            var formal = formals[i];
            if ((formal.GenericParameterAttributes & ConstraintKinds) != 0 || formal.GetGenericParameterConstraints().Length > 0) continue;
            if (Mentions(def.ReturnType, formal)) continue;
            if (ps.Any(p => p.ParameterType != formal && Mentions(p.ParameterType, formal)) || !ps.Any(p => p.ParameterType == formal)) continue;
            retargeted ??= new VType?[ps.Length];
            actuals[i] = typeof(object);
            for (int k = 0; k < ps.Length; k++)
                if (ps[k].ParameterType == formal) retargeted[k] = script;
        }
        if (retargeted == null) return null;
        try
        {
            return (def.MakeGenericMethod(actuals), retargeted);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static bool Mentions(Type t, Type formal) =>
        t == formal || (t.HasElementType && Mentions(t.GetElementType()!, formal))
        || (t.IsGenericType && t.GetGenericArguments().Any(a => Mentions(a, formal)));

    // A call site of the retargeted method whose retargeted arguments are boxed script enums.
    private static NativeSite BoxedEnumSite(TypeSystem ts, MethodInfo method, VType?[] retargeted)
    {
        var site = new NativeSite(ts, method, false, method);
        for (int k = 0; k < retargeted.Length; k++)
            if (retargeted[k] is { } t) site.ParamTypes[k] = t;
        return site;
    }

    // ToString of a native tuple or key-value pair with a script enum component, which would
    // print the component's underlying integer: the text is made here as the runtime makes it.
    // Called once the call's result (the string) is on the translator's stack.
    private Instr? PairText(MethodBase mb, VType constrained)
    {
        if (mb.Name != nameof(ToString) || mb.GetParameters().Length != 0 || _constrainedRef == null) return null;
        if (ShapeOf(_constrainedRef) is not ComposedShape shape) return null;
        return new Instr { Op = Op.CallRedirected, O = ((Redirection)new PairFormat(constrained, shape).Run, new RedirectedCall(mb, [], 1)) };
    }

    // Where script enums sit in a type reference: null when it holds none the runtime would print.
    private EnumShape? ShapeOf(TypeReference t)
    {
        var vt = _ts.Resolve(t, _ctx);
        if (ScriptEnumText.EnumOf(vt) is { } e) return new EnumLeaf(e);
        if (t is not GenericInstanceType git || !vt.Clr.IsGenericType || git.GenericArguments.Count >= 8) return null;
        var def = vt.Clr.GetGenericTypeDefinition();
        bool pair = def == typeof(KeyValuePair<,>);
        if (!pair && !def.FullName!.StartsWith("System.ValueTuple`", StringComparison.Ordinal)) return null;
        var parts = git.GenericArguments.Select(ShapeOf).ToArray();
        return parts.Any(p => p != null) ? new ComposedShape(parts, pair) : null;
    }
}

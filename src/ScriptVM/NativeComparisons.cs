namespace ScriptVM;

// A script comparison that is only `a.CompareTo(b)` (or `b.CompareTo(a)`) on two numbers becomes
// the runtime's own comparison of them when handed to native code, so a sort does not enter the
// interpreter once per comparison. The script method has no other effect, so nothing is lost.
internal static class NativeComparisons
{
    public static Delegate? For(ScriptDelegate sd, Type delegateType)
    {
        if (sd.List != null || sd.Method is not { ParameterCount: 2 } m || !delegateType.IsGenericType
            || delegateType.GetGenericTypeDefinition() != typeof(Comparison<>) || !m.Definition.HasBody) return null;
        var t = delegateType.GetGenericArguments()[0];
        if (!t.IsPrimitive || m.Parameters[0].Clr != t || m.Parameters[1].Clr != t || m.ReturnType.Clr != typeof(int)) return null;
        var code = m.Body.Code;
        if (code.Length != 4 || code[0].Op != Op.LdVarA || code[1].Op is not (Op.LdVarN or Op.LdVar) || code[3].Op != Op.RetN) return null;
        if (code[2] is not { Op: Op.CallConstrained, O: ConstrainedSite { Primitive: PrimitiveMember.CompareTo, ArgCount: 2 } cs } || cs.Type.Clr != t) return null;
        int first = m.HasThis ? 1 : 0;
        string? name = (code[0].A - first, code[1].A - first) switch
        {
            (0, 1) => nameof(Ascending),
            (1, 0) => nameof(Descending),
            _ => null,
        };
        return name == null ? null : typeof(NativeComparisons).GetMethod(name)!.MakeGenericMethod(t).CreateDelegate(delegateType);
    }

    public static int Ascending<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b);

    public static int Descending<T>(T a, T b) where T : IComparable<T> => b.CompareTo(a);
}

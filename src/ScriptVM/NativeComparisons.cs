namespace ScriptVM;

// A script comparison that only compares its two numbers, or one number field of its two script
// objects, with CompareTo (either way round) becomes the runtime's own comparison of them when
// handed to native code, so a sort does not enter the interpreter once per comparison. The script
// method has no other effect, so nothing is lost; objects of another type than the field's go to
// the script method itself (bridged).
internal static class NativeComparisons
{
    public static Delegate? For(ScriptDelegate sd, Type delegateType, Delegate bridged)
    {
        if (sd.List != null || sd.Method is not { ParameterCount: 2 } m || !m.HasThis && sd.Target != null || !delegateType.IsGenericType
            || delegateType.GetGenericTypeDefinition() != typeof(Comparison<>) || !m.Definition.HasBody || m.ReturnType.Clr != typeof(int)) return null;
        var t = delegateType.GetGenericArguments()[0];
        var code = m.Body.Code;
        int first = m.HasThis ? 1 : 0;
        if (code.Length == 4 && t.IsPrimitive && m.Parameters[0].Clr == t && m.Parameters[1].Clr == t)
            return Numbers(code, first, t, delegateType);
        if (code.Length == 6 && t == typeof(object) && m.Parameters[0] is ScriptType p && m.Parameters[1] == p)
            return Fields(code, first, p, (Comparison<object>)bridged);
        return null;
    }

    // LdVarA x; LdVarN y; CallConstrained CompareTo; RetN
    private static Delegate? Numbers(Instr[] code, int first, Type t, Type delegateType)
    {
        if (code[0].Op is not (Op.LdVarA or Op.FPrimCall) || code[1].Op is not (Op.LdVarN or Op.LdVar) || code[3].Op != Op.RetN) return null;
        if (code[2] is not { Op: Op.CallConstrained, O: ConstrainedSite { Primitive: PrimitiveMember.CompareTo, ArgCount: 2 } cs } || cs.Type.Clr != t) return null;
        // Generic-idiom folding may have turned the address load into the whole call (FPrimCall).
        int x = code[0].Op == Op.FPrimCall ? code[0].A & 0xffffff : code[0].A;
        string? name = Order(x - first, code[1].A - first) switch
        {
            true => nameof(Ordering<int>.Ascending),
            false => nameof(Ordering<int>.Descending),
            null => null,
        };
        if (name == null) return null;
        // Closed over an instance, as a lambda's delegate is: a static method's delegate is called
        // through a shuffle thunk on every comparison.
        var ordering = typeof(Ordering<>).MakeGenericType(t);
        return Delegate.CreateDelegate(delegateType, ordering.GetField(nameof(Ordering<int>.Instance))!.GetValue(null)!, name);
    }

    // LdVar x; LdFldA f; LdVar y (or FLdVarFldNum y f, covering the next); LdFldNum f; CallConstrained CompareTo; RetN
    private static Delegate? Fields(Instr[] code, int first, ScriptType owner, Comparison<object> bridged)
    {
        if (code[0].Op != Op.LdVar || code[1] is not { Op: Op.LdFldA, O: ScriptField f } || code[3] is not { Op: Op.LdFldNum } load
            || !ReferenceEquals(load.O, f) || code[5].Op != Op.RetN || f.DeclaringType != owner) return null;
        if (code[2].Op is not (Op.LdVar or Op.FLdVarFldNum) || code[2].Op == Op.FLdVarFldNum && code[2].B != f.Index) return null;
        if (code[4] is not { Op: Op.CallConstrained, O: ConstrainedSite { Primitive: PrimitiveMember.CompareTo, ArgCount: 2 } cs } || cs.Type != f.FieldType) return null;
        if (cs.Code is not (TypeCode.Int32 or TypeCode.Int64 or TypeCode.Single or TypeCode.Double)) return null;
        if (Order(code[0].A - first, code[2].A - first) is not { } ascending) return null;
        return new Comparison<object>(new FieldComparison(owner, f.Index, cs.Code, ascending, bridged).Compare);
    }

    // Whether the arguments are taken in order (true), swapped (false), or not one each (null).
    private static bool? Order(int x, int y) => (x, y) switch
    {
        (0, 1) => true,
        (1, 0) => false,
        _ => null,
    };

    private sealed class Ordering<T> where T : IComparable<T>
    {
        public static readonly Ordering<T> Instance = new();

        public int Ascending(T a, T b) => a.CompareTo(b);

        public int Descending(T a, T b) => b.CompareTo(a);
    }

    private sealed class FieldComparison(ScriptType owner, int field, TypeCode code, bool ascending, Comparison<object> bridged)
    {
        public int Compare(object? x, object? y)
        {
            if (x is not ScriptObject a || y is not ScriptObject b || a.Type != owner || b.Type != owner) return bridged(x!, y!);
            if (!ascending) (a, b) = (b, a);
            var u = a.Fields[field];
            var v = b.Fields[field];
            return code switch
            {
                TypeCode.Int32 => ((int)u.Bits).CompareTo((int)v.Bits),
                TypeCode.Int64 => u.Bits.CompareTo(v.Bits),
                TypeCode.Single => ((float)u.R8).CompareTo((float)v.R8),
                _ => u.R8.CompareTo(v.R8),
            };
        }
    }
}

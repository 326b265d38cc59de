namespace ScriptVM;

// Small inlined callees of a common shape, run from the call in one step: the call becomes
// FInlineSteps, which makes InlineEnter's checks and then does the callee's whole work while its
// operands are as expected. The instruction keeps InlineEnter's operands (A the callee's locals,
// B its entry, O the site) with the shape in L, so any call the step does not take (a full or
// missing array, an empty stack, no receiver, a type initializer to run) runs as the InlineEnter
// it was, through the callee's own code. Shapes: Append (`a[n++] = v` over an int array after
// a length test), TakeLast (`return a[--n]` over an int array), Select (`x.CompareTo(y) op k ?
// x : y` over int), Field (`return o.F` or `return o.F op k` over a number field: a getter).
internal static class InlineSteps
{
    public const long None = 0, Append = 1, TakeLast = 2, Select = 3, Field = 4;

    public static void Fuse(Instr[] code)
    {
        for (int i = 0; i < code.Length; i++)
            if (code[i].Op == Op.InlineEnter && ShapeOf(code, code[i].B) is var shape and not None)
            {
                code[i].Op = Op.FInlineSteps;
                code[i].L = shape;
            }
    }

    private static long ShapeOf(Instr[] code, int entry)
    {
        var e = code[entry];
        if (e.Op == Op.FFldRun && (e.B >>> 24) == FieldFusion.BranchLength && IsAppend(code, e)) return Append;
        if (e.Op == Op.FInlineRetVarN && e.O is InlineResult { ArrayField: >= 0, Element: NativeType { Type: var t }, Op: Fusion.Add or Fusion.Sub } && t == typeof(int))
            return TakeLast;
        if (e.Op == Op.FInlineRetVarN && e.O is InlineResult { ArrayField: < 0, Element: null, Field: not null, Op: >= -1 and <= Fusion.MulL })
            return Field;
        if (e.Op == Op.FPrimCallBr && e.O is PrimitiveBranchSite { Site: { Code: TypeCode.Int32, Primitive: PrimitiveMember.CompareTo } } br
            && ReturnsLocal(code, br.Target) && ReturnsLocal(code, entry + 1 + (e.A >>> 24))) return Select;
        return None;
    }

    // `if (o.F != o.A.Length) ...; o.A[o.F++] = v; return;` with the length test jumping to the
    // store: one object, an int array, a step of the count by addition.
    private static bool IsAppend(Instr[] code, in Instr test)
    {
        int store = (int)(uint)test.L;
        if ((test.A >>> 24) != Fusion.Ne || ((test.L >> 32) & 0xffff) != (test.A & 0xffffff) || store + 13 >= code.Length) return false;
        var a = code[store];
        return a.Op == Op.FFldRun && (a.B >>> 24) == FieldFusion.Append && (a.A & 0xffffff) == (test.A & 0xffffff)
            && (a.A >>> 24) == Fusion.Add && a.O is AppendSite { Element: NativeType { Type: var t } } site && t == typeof(int)
            && site.ArrayIndex == (int)(test.L >>> 48) && (a.B & 0xffffff) == (test.B & 0xffffff) && code[store + 13].Op == Op.InlineRetVoid;
    }

    private static bool ReturnsLocal(Instr[] code, int at) => at < code.Length && code[at] is { Op: Op.FInlineRetVarN, O: null };
}

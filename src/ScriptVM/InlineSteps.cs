namespace ScriptVM;

// Small inlined callees whose code starts with steps that run outside the loop (a container's
// Push or Pop, a generic Max over a primitive, a getter): the call becomes FInlineSteps, which
// makes InlineEnter's checks and then runs the callee's own instructions from its entry while they
// are field runs, primitive compare-and-branches or returns, so a call over such a callee is one
// dispatch. The instruction keeps InlineEnter's operands (A the callee's locals, B its entry, O
// the site), so any call the fast path does not take runs as the InlineEnter it was. L names a
// whole callee of a common shape over int, run in one short step when its operands are as
// expected (else through the callee's steps): Append (`a[n++] = v` after a length test), TakeLast
// (`return a[--n]`), Select (`x.CompareTo(y) op k ? x : y`).
internal static class InlineSteps
{
    public const long Steps = 0, Append = 1, TakeLast = 2, Select = 3;

    public static void Fuse(Instr[] code)
    {
        for (int i = 0; i < code.Length; i++)
        {
            if (code[i].Op != Op.InlineEnter || !Runs(code[code[i].B].Op)) continue;
            code[i].Op = Op.FInlineSteps;
            code[i].L = ShapeOf(code, code[i].B);
        }
    }

    // The callee instructions the step runs itself.
    public static bool Runs(Op op) => op is Op.FFldRun or Op.FPrimCallBr or Op.FInlineRetVarN or Op.InlineRetVoid;

    private static long ShapeOf(Instr[] code, int entry)
    {
        var e = code[entry];
        if (e.Op == Op.FFldRun && (e.B >>> 24) == FieldFusion.BranchLength && IsAppend(code, e)) return Append;
        if (e.Op == Op.FInlineRetVarN && e.O is InlineResult { ArrayField: >= 0, Element: NativeType { Type: var t }, Op: Fusion.Add or Fusion.Sub } && t == typeof(int)) return TakeLast;
        if (e.Op == Op.FPrimCallBr && e.O is PrimitiveBranchSite { Site: { Code: TypeCode.Int32, Primitive: PrimitiveMember.CompareTo } } br
            && ReturnsLocal(code, br.Target) && ReturnsLocal(code, entry + 1 + (e.A >>> 24))) return Select;
        return Steps;
    }

    // `if (o.F != o.A.Length) ...; o.A[o.F++] = v; return;` with the length test jumping to the
    // store: one object, an int array, a step of the count by addition.
    private static bool IsAppend(Instr[] code, in Instr test)
    {
        int store = (int)(uint)test.L;
        if ((test.A >>> 24) != Fusion.Ne || ((test.L >> 32) & 0xffff) != (test.A & 0xffffff) || store + 13 >= code.Length) return false;
        var a = code[store];
        return a.Op == Op.FFldRun && (a.B >>> 24) == FieldFusion.Append && (a.A & 0xffffff) == (test.A & 0xffffff)
            && (a.A >>> 24) == Fusion.Add && a.O is AppendSite { Element: NativeType { Type: var t } } site && t == typeof(int) && site.ArrayIndex == (int)(test.L >>> 48)
            && (a.B & 0xffffff) == (test.B & 0xffffff) && code[store + 13].Op == Op.InlineRetVoid;
    }

    private static bool ReturnsLocal(Instr[] code, int at) => at < code.Length && code[at] is { Op: Op.FInlineRetVarN, O: null };
}

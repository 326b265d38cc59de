namespace ScriptVM;

// Folds made after Fusion for library calls. A call with a stub on a local receiver (a list's
// Count, an enumerator's MoveNext or Current) becomes CallNLocal, with the branch or store that
// takes its result (a struct result into the local's box as below). A built-in call whose struct result (an enumerator,
// a dictionary pair) is stored straight into a local becomes CallNStore, which writes the value
// into the box that local already has, so a foreach over a list or dictionary allocates nothing
// per element or per loop after the first. The store stays in place for branches into it.
internal static class LibraryFusion
{
    public static void Fuse(Instr[] code, ExceptionRegion[] regions)
    {
        for (int i = 0; i + 1 < code.Length; i++)
        {
            if (code[i].Op is not (Op.LdVar or Op.LdVarA) || code[i + 1] is not { Op: Op.CallN, A: 1, B: 0, O: NativeSite { Stub: not null, HasThis: true, IsThisConstructor: false } site }
                || StartsRegion(regions, i + 1)) continue;
            int mode = site.HasResult ? CallLocalPush : CallLocalVoid;
            long operand = 0;
            if (site.HasResult && i + 2 < code.Length && !StartsRegion(regions, i + 2))
            {
                var next = code[i + 2];
                if (next.Op == Op.BrTrue && site.ReturnType.Kind == SlotKind.I4) (mode, operand) = (CallLocalBrTrue, next.A);
                else if (next.Op == Op.StVar) (mode, operand) = (site.Into != null ? CallLocalInto : CallLocalSt, next.A);
                else if (next.Op == Op.StVarN && site.ReturnType.Kind is SlotKind.I4 or SlotKind.I8 or SlotKind.R4 or SlotKind.R8) (mode, operand) = (CallLocalStN, next.A);
            }
            code[i] = new Instr { Op = Op.CallNLocal, A = code[i].A, B = mode | (code[i].Op == Op.LdVarA ? CallLocalAddress : 0), L = operand, O = site };
        }
        for (int i = 0; i + 1 < code.Length; i++)
        {
            if (code[i].Op != Op.CallN || code[i].B != 0 || code[i].O is not NativeSite { Into: not null, HasThis: true }) continue;
            if (code[i + 1].Op != Op.StVar || StartsRegion(regions, i + 1)) continue;
            code[i].Op = Op.CallNStore;
            code[i].L = code[i + 1].A;
        }
    }

    // CallNLocal modes: what follows the call (its result pushed, none, a branch on it, a store of
    // it into a local), and whether the receiver was the local's address.
    public const int CallLocalPush = 0, CallLocalVoid = 1, CallLocalBrTrue = 2, CallLocalSt = 3, CallLocalStN = 4, CallLocalInto = 5, CallLocalAddress = 8;

    private static bool StartsRegion(ExceptionRegion[] regions, int at)
    {
        foreach (var r in regions)
            if (r.TryStart == at || r.TryEnd == at || r.HandlerStart == at || r.HandlerEnd == at || r.FilterStart == at) return true;
        return false;
    }
}

namespace ScriptVM;

// Folds made after Fusion for library calls: a built-in call whose struct result (an enumerator,
// a dictionary pair) is stored straight into a local becomes CallNStore, which writes the value
// into the box that local already has, so a foreach over a list or dictionary allocates nothing
// per element or per loop after the first. The store stays in place for branches into it.
internal static class LibraryFusion
{
    public static void Fuse(Instr[] code, ExceptionRegion[] regions)
    {
        for (int i = 0; i + 1 < code.Length; i++)
        {
            if (code[i].Op != Op.CallN || code[i].B != 0 || code[i].O is not NativeSite { Into: not null, HasThis: true }) continue;
            if (code[i + 1].Op != Op.StVar || StartsRegion(regions, i + 1)) continue;
            code[i].Op = Op.CallNStore;
            code[i].L = code[i + 1].A;
        }
    }

    private static bool StartsRegion(ExceptionRegion[] regions, int at)
    {
        foreach (var r in regions)
            if (r.TryStart == at || r.TryEnd == at || r.HandlerStart == at || r.HandlerEnd == at || r.FilterStart == at) return true;
        return false;
    }
}

namespace ScriptVM;

// `a[i % a.Length]` on a reference array local and an int local (a ring of keys, names or
// objects): the loads, the length, the remainder and the element read become one step, with the
// element pushed or stored into the local that takes it. A null or empty array, or a negative
// index, takes the instructions as translated, which fail where they should.
internal static class RingIndexFusion
{
    public static void Fuse(Instr[] code, ExceptionRegion[] regions)
    {
        for (int j = 0; j + 6 < code.Length; j++)
        {
            if (code[j] is not { Op: Op.FLdVar2 } pair || code[j + 2] is not { Op: Op.LdVar } again || again.A != pair.A
                || code[j + 3].Op != Op.LdLen || code[j + 4] is not { Op: Op.Conv, A: ConvTarget.I4, B: 1 }
                || code[j + 5].Op != Op.RemI || code[j + 6].Op != Op.LdElemRef) continue;
            bool stores = j + 7 < code.Length && code[j + 7].Op == Op.StVar && !Edge(regions, j + 7);
            bool edge = false;
            for (int k = j + 1; k <= j + 6; k++) edge |= Edge(regions, k);
            if (edge) continue;
            code[j] = new Instr { Op = Op.FRingElem, A = pair.A, B = pair.B, L = stores ? code[j + 7].A : -1 };
        }
    }

    private static bool Edge(ExceptionRegion[] regions, int at)
    {
        foreach (var r in regions)
            if (r.TryStart == at || r.TryEnd == at || r.HandlerStart == at || r.HandlerEnd == at || r.FilterStart == at) return true;
        return false;
    }
}

namespace ScriptVM;

// A devirtualized call on an array element in a local, indexed by a local or a local combined
// with a constant (`shapes[i % 3].Area()`), is one step: the index computed, the element loaded
// and the inlined target entered, with no array or index pushed. Runs before the general
// folding, so the load before it does not fold the array's load into a pair.
internal static class VirtualFusion
{
    public static void Fuse(Instr[] code, bool[] edge)
    {
        for (int i = 0; i + 3 < code.Length; i++)
            if (Match(code, i, edge) is { } fused) code[i] = fused;
    }

    private static Instr? Match(Instr[] code, int i, bool[] edge)
    {
        var (arr, index) = (code[i], code[i + 1]);
        if (arr.Op != Op.LdVar || index.Op is not (Op.LdVar or Op.LdVarN) || index.O is PointerVType || (uint)index.A > 0xffffff) return null;
        int op = Fusion.Add, at = i + 2;
        long k = 0;
        if (code[at].Op == Op.LdcI && code[at].L is >= int.MinValue and <= int.MaxValue && Fusion.Run(code, i, 4, edge)
            && Fusion.ConstantCode(code[at + 1].Op, code[at].L) is >= 0 and var bin)
        {
            (op, k) = (bin, code[at].L);
            at += 2;
        }
        // The element load, then the call; B keeps the call's distance from the step.
        if ((uint)arr.A > 0xffffff || !Fusion.Run(code, i, at - i + 2, edge) || code[at].Op != Op.LdElemRef || code[at + 1].Op != Op.InlineVirtual
            || ((VirtualInlineSite)code[at + 1].O!).ArgCount != 1)
            return null;
        return new Instr { Op = Op.FElemVirtual, A = Fusion.Pack(index.A, op), B = Fusion.Pack(arr.A, at + 1 - i), L = k, O = code[at + 1].O };
    }
}

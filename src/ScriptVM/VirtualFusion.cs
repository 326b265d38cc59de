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
        {
            if (Match(code, i, edge) is not { } fused) continue;
            code[i] = fused;
            if (i > 0 && Accumulated(code, i - 1, fused, edge) is { } total) code[i - 1] = total;
        }
    }

    // x op= arr[i op k].M() with x a number local: ldloc x before the call, then op; stloc x after
    // it. The step before the element call keeps x's slot and the operation, so a target run as
    // its chain combines its result into x with nothing pushed.
    private static Instr? Accumulated(Instr[] code, int at, Instr element, bool[] edge)
    {
        var load = code[at];
        int call = at + 1 + (element.B >>> 24);
        if (load.Op != Op.LdVarN || load.O is PointerVType || edge[at + 1] || !Fusion.Run(code, call, 3, edge)) return null;
        var (combine, store) = (code[call + 1], code[call + 2]);
        if (!LeafProgram.CannotFail(combine.Op) || store.Op != Op.StVarN || store.A != load.A) return null;
        return element with { B = element.B + (1 << 24), O = ((ElementCall)element.O!) with { Local = load.A, Combine = combine.Op } };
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
        var site = (VirtualInlineSite)code[at + 1].O!;
        return new Instr { Op = Op.FElemVirtual, A = Fusion.Pack(index.A, op), B = Fusion.Pack(arr.A, at + 1 - i), L = k, O = new ElementCall(site, -1, Op.Nop, ElementCall.RemainderMultiplier(op, k)) };
    }
}

// The element call's site, with the number local its result is combined into and the operation
// (Local -1 when the result is pushed). An index `i % k` by a positive constant is taken with a
// multiply (Multiplier = 2^64 / k rounded up), not a division: a ring over a few elements is the
// usual shape, and the division was a fair part of the step.
internal sealed record ElementCall(VirtualInlineSite Site, int Local, Op Combine, ulong Multiplier)
{
    public static ulong RemainderMultiplier(int op, long k) => op == Fusion.Rem && k > 1 ? ulong.MaxValue / (ulong)k + 1 : 0;

    // x % k for 0 <= x < 2^31 and 1 < k < 2^31 (Lemire's remainder by multiplication).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static int Remainder(ulong multiplier, uint x, uint k) => (int)Math.BigMul(multiplier * x, k, out _);
}

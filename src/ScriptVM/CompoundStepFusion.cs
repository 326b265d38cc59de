namespace ScriptVM;

// Integer statements of two operations in one step each: `d = a op (b op k)` (FBinVBinSt), a
// branch on `(v op k) cmp c` (FBrBinVC), and a finally that is one `d = v op k` followed by its
// end (FFinallyBinVC). The constant operations are those that cannot fail (no division by 0 or
// -1), so none of these steps can fail. Like every run, their other instructions stay in place.
internal static class CompoundStepFusion
{
    // Tried before Fusion's own shapes, whose shorter runs these would otherwise start with.
    public static Instr? Match(Instr[] code, int i, bool[] edge)
    {
        var a = code[i];
        if (!IsNumberLoad(a)) return null;
        // ldloc a; ldloc b; ldc k; op2; op; stloc d
        if (Fusion.Run(code, i, 6, edge) && IsNumberLoad(code[i + 1]) && Constant(code[i + 2]) is { } k
            && Fusion.ConstantCode(code[i + 3].Op, k) is >= 0 and var inner && IsPlainCode(code[i + 4].Op, out int outer)
            && code[i + 5].Op is Op.StVar or Op.StVarN)
            return new Instr { Op = Op.FBinVBinSt, A = Fusion.Pack(a.A, outer), B = Fusion.Pack(code[i + 1].A, inner), L = (uint)(int)k | ((long)code[i + 5].A << 32) };
        // ldloc v; ldc k; op; ldc c; b<cmp> target
        if (Fusion.Run(code, i, 5, edge) && Constant(code[i + 1]) is { } k1 && Fusion.ConstantCode(code[i + 2].Op, k1) is >= 0 and var op
            && Constant(code[i + 3]) is { } c && Fusion.BranchCode(code[i + 4].Op) is >= 0 and var cmp)
            return new Instr { Op = Op.FBrBinVC, A = code[i + 4].A, B = Fusion.Pack(a.A, op | (cmp << 4)), L = (uint)(int)k1 | (c << 32) };
        return null;
    }

    // Arithmetic on a pointer keeps the pointer's target, which the fused forms do not carry.
    private static bool IsNumberLoad(in Instr ins) => ins.Op is Op.LdVar or Op.LdVarN && ins.O is not PointerVType;

    private static long? Constant(in Instr ins) => ins.Op == Op.LdcI && ins.L is >= int.MinValue and <= int.MaxValue ? ins.L : null;

    // An operation of two stack values that cannot fail.
    private static bool IsPlainCode(Op op, out int code)
    {
        code = Fusion.ConstantCode(op, 1);
        return code is >= 0 and < Fusion.Div;
    }

    // After FinallyLeaves: a finally that starts with `d = v op k` (on an empty stack) right
    // before an end that knows its plain entry (EndFinally with B set) does both in one step.
    public static void FuseFinallies(Instr[] code, ExceptionRegion[] regions)
    {
        foreach (var reg in regions)
        {
            int h = reg.HandlerStart;
            if (reg.Kind != RegionKind.Finally || h + 4 >= reg.HandlerEnd || h + 4 >= code.Length) continue;
            if (code[h].Op == Op.FBinVCSt && code[h + 4] is { Op: Op.EndFinally, B: > 0 } && !InnerRegionIn(regions, reg, h, h + 4))
                code[h].Op = Op.FFinallyBinVC;
        }
    }

    // Whether another region starts or ends inside [from, to] of the finally's code.
    private static bool InnerRegionIn(ExceptionRegion[] regions, ExceptionRegion reg, int from, int to)
    {
        foreach (var r in regions)
        {
            if (r == reg) continue;
            foreach (var at in new[] { r.TryStart, r.TryEnd, r.HandlerStart, r.HandlerEnd, r.FilterStart })
                if (at > from && at <= to) return true;
        }
        return false;
    }

    // A branch to a nop goes to what follows it when that enters no region but at a try's start
    // and leaves none: the nop does nothing and reports no position.
    public static void SkipNops(Instr[] code, ExceptionRegion[] regions)
    {
        for (int i = 0; i < code.Length; i++)
        {
            if (code[i].Op is not (Op.Br or Op.BrTrue or Op.BrFalse or Op.BrTrueRef or Op.BrFalseRef or Op.BrCmp
                or Op.BeqI or Op.BneI or Op.BltI or Op.BleI or Op.BgtI or Op.BgeI
                or Op.FBrVC or Op.FBrVV or Op.FStepBrVC or Op.FStepBrVV or Op.FBrBinVC)) continue;
            int to = code[i].A;
            while ((uint)(to + 1) < (uint)code.Length && code[to].Op == Op.Nop && SameRegions(regions, to, to + 1)) to++;
            code[i].A = to;
        }
    }

    private static bool SameRegions(ExceptionRegion[] regions, int at, int next)
    {
        foreach (var r in regions)
        {
            if (r.InTry(at) != r.InTry(next) && !(r.TryStart == next && !r.InTry(at))) return false;
            if (r.InHandler(at) != r.InHandler(next) || r.HandlerStart == next || r.FilterStart == next) return false;
        }
        return true;
    }
}

namespace ScriptVM;

// A try left normally through one finally costs two plain steps: the commonest leave through
// each finally (one finally on the way, the target most leaves through it share) becomes a
// branch into the finally that records nothing (a leave with no finallies, A the handler's
// start), and the finally's endfinally carries that target (A) and its region (B = region + 1).
// At the end of the finally, no handler state of this region on top of the frame's list means it
// was entered by such a branch; any other entry (an unwinding exception, a leave to another
// target, a leave through several finallies) records its state as before and ends as before.
// A finally cannot be left but through its end or an exception, so nothing else can be on the
// way. Runs after every other pass: they read a leave's finallies. Then a branch to a leave that
// runs no finally goes where the leave goes.
internal static class FinallyLeaves
{
    public static void Mark(Instr[] code, ExceptionRegion[] regions)
    {
        for (int r = 0; r < regions.Length; r++)
        {
            var reg = regions[r];
            if (reg.Kind != RegionKind.Finally || reg.HandlerStart >= code.Length) continue;
            int target = CommonTarget(code, r);
            if (target < 0) continue;
            for (int i = 0; i < code.Length; i++)
                if (IsSingleLeave(code[i], r) && code[i].A == target)
                    code[i] = new Instr { Op = Op.Leave, A = reg.HandlerStart, B = code[i].B, O = Array.Empty<int>() };
            for (int i = reg.HandlerStart; i < reg.HandlerEnd; i++)
                if (code[i].Op == Op.EndFinally && InnermostFinally(regions, i) == r)
                    code[i] = code[i] with { A = target, B = r + 1 };
        }
        SkipLeaves(code);
        CompoundStepFusion.FuseFinallies(code, regions);
        CompoundStepFusion.SkipNops(code, regions);
    }

    // A branch to a leave that runs no finally and finds the stack empty (B = 1) goes straight
    // to the leave's target: the stack is as empty after the branch as at the leave.
    private static void SkipLeaves(Instr[] code)
    {
        for (int i = 0; i < code.Length; i++)
        {
            if (code[i].Op is not (Op.Br or Op.BrTrue or Op.BrFalse or Op.BrTrueRef or Op.BrFalseRef or Op.BrCmp
                or Op.BeqI or Op.BneI or Op.BltI or Op.BleI or Op.BgtI or Op.BgeI or Op.FBrVC or Op.FBrVV or Op.FBrBinVC)) continue;
            int to = code[i].A;
            if ((uint)to < (uint)code.Length && code[to] is { Op: Op.Leave, B: 1, O: int[] { Length: 0 } } leave) code[i].A = leave.A;
        }
    }

    private static bool IsSingleLeave(in Instr ins, int region) =>
        ins.Op == Op.Leave && ins.O is int[] { Length: 1 } fins && fins[0] == region;

    // The target most single-finally leaves through the region share, or -1 for none.
    private static int CommonTarget(Instr[] code, int region)
    {
        var counts = new Dictionary<int, int>();
        int best = -1, bestCount = 0;
        for (int i = 0; i < code.Length; i++)
        {
            if (!IsSingleLeave(code[i], region)) continue;
            int n = counts[code[i].A] = counts.GetValueOrDefault(code[i].A) + 1;
            if (n > bestCount) (best, bestCount) = (code[i].A, n);
        }
        return best;
    }

    // The finally or fault handler that holds the instruction most closely (the smallest one).
    private static int InnermostFinally(ExceptionRegion[] regions, int at)
    {
        int found = -1;
        for (int r = 0; r < regions.Length; r++)
        {
            var reg = regions[r];
            if (reg.Kind is not (RegionKind.Finally or RegionKind.Fault) || at < reg.HandlerStart || at >= reg.HandlerEnd) continue;
            if (found < 0 || reg.HandlerEnd - reg.HandlerStart < regions[found].HandlerEnd - regions[found].HandlerStart) found = r;
        }
        return found;
    }
}

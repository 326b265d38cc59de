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
        return element with { B = element.B + (1 << 24), O = new AccumulatingCall((VirtualInlineSite)element.O!, load.A, combine.Op) };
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

// The element call's site, with the number local its result is combined into and the operation.
internal sealed record AccumulatingCall(VirtualInlineSite Site, int Local, Op Combine);

// A counted loop (a foreach over an array too) whose body is only element calls combined into
// number locals, and number locals' own steps (`n += k`, `x = a op b`): from its step (FStepBrVC,
// FStepBrVV or FStepBrLen), the loop goes round in one step while every element's target runs as
// its chain, and hands the loop back to the statement that cannot (the locals as it found them).
internal sealed class ElementSumLoop
{
    private ElementSumLoop(Instr step, int at, ElementSum?[] sums, Instr[] locals)
    {
        Counter = step.B & 0xffffff;
        Compare = step.B >>> 24;
        Increment = (int)step.L;
        Limit = step.Op == Op.FStepBrVC ? step.L >> 32 : 0;
        LimitLocal = step.Op == Op.FStepBrVV ? (int)(step.L >> 32) : -1;
        LengthOf = step.Op == Op.FStepBrLen ? (int)(step.L >> 32) : -1;
        // Where the step's own instruction goes on: past the test, or (FStepBrLen) to the test's
        // instructions when the array local holds no array, so that they fail as they would.
        Exit = at + (step.Op == Op.FStepBrLen ? 9 : 7);
        At = at;
        StepOp = step.Op;
        NoArray = at + 4;
        Sums = sums;
        Locals = locals;
    }

    public readonly int Counter, Compare, Increment, LimitLocal, LengthOf, Exit, NoArray, At;
    public readonly long Limit;
    public readonly Op StepOp;

    // Runs of the step in a row that handed the loop back before it went round once; at GiveUp
    // the step is put back as it was.
    public const int GiveUp = 32;
    public int Misses;

    // The body's statements in order: an element call, or (null) the local step in Locals.
    public readonly ElementSum?[] Sums;
    public readonly Instr[] Locals;

    // Replaces each step whose loop body, from the step's target, is made only of accumulating
    // element calls (one at least) and local steps that cannot fail, ending right at the step.
    // Runs after the float steps are folded (FloatFusion), so that they can be among the statements.
    public static void Fuse(Instr[] code, ExceptionRegion[] regions)
    {
        bool[]? edge = null;
        for (int p = 0; p + 6 < code.Length; p++)
        {
            var step = code[p];
            if (step.Op is not (Op.FStepBrVC or Op.FStepBrVV or Op.FStepBrLen) || step.A >= p || step.A < 0) continue;
            edge ??= Fusion.RegionEdges(code.Length, regions);
            if (!Fusion.Run(code, step.A, p + 1 - step.A, edge)) continue;
            var sums = new List<ElementSum?>();
            var locals = new List<Instr>();
            bool any = false;
            int at = step.A;
            while (at < p)
            {
                var e = code[at];
                if (e.Op == Op.FElemVirtual && e.O is AccumulatingCall call)
                {
                    sums.Add(new ElementSum(at, e.B & 0xffffff, e.A & 0xffffff, e.A >>> 24, e.L, call.Site, call.Local, call.Combine));
                    locals.Add(default);
                    any = true;
                    at += 1 + (e.B >>> 24) + 2;
                }
                else if (EachElement(code, at, p) is { } each)
                {
                    sums.Add(each);
                    locals.Add(default);
                    any = true;
                    at += 9;
                }
                else if (e.Op is Op.FBinVCSt or Op.FBinVVSt or Op.FFloatVCSt or Op.FFloatVVSt)
                {
                    // None can fail: an integer step divides only by a constant other than 0 and
                    // -1, and float steps never throw.
                    sums.Add(null);
                    locals.Add(e);
                    at += 4;
                }
                else if (e.Op == Op.FLdVar2N && at + 3 < p && code[at + 1] is { Op: Op.LdVarN } second && second.A == e.B
                    && FloatFusion.Code(code[at + 2].Op) is >= 0 and var op && code[at + 3].Op == Op.StVarN)
                {
                    // `x = a op b` on float locals, their loads paired before the float steps were folded.
                    sums.Add(null);
                    locals.Add(new Instr { Op = Op.FFloatVVSt, A = Fusion.Pack(e.A, op), B = code[at + 3].A, L = e.B });
                    at += 4;
                }
                else break;
            }
            if (at != p || !any) continue;
            code[p] = step with { Op = Op.FElemVirtualLoop, O = new ElementSumLoop(step, p, [.. sums], [.. locals]) };
        }
    }

    // A foreach's `e = arr[i]; total op= e.M()` from code[at], ending before end: the element
    // load by two locals (FLdElemVV), its store, the total and the element pushed, the call, the
    // operation and the store into the total.
    private static ElementSum? EachElement(Instr[] code, int at, int end)
    {
        if (at + 9 > end || code[at] is not { Op: Op.FLdElemVV, L: 1 } load || code[at + 1].Op != Op.LdVarN || code[at + 2].Op != Op.LdElemRef) return null;
        var (store, pair, element, call, combine, total) = (code[at + 3], code[at + 4], code[at + 5], code[at + 6], code[at + 7], code[at + 8]);
        if (store.Op != Op.StVar || pair.Op != Op.FLdVar2 || pair.B != store.A || element.Op != Op.LdVar || element.A != store.A) return null;
        if (call.Op != Op.InlineVirtual || call.O is not VirtualInlineSite { ArgCount: 1 } site) return null;
        if (!LeafProgram.CannotFail(combine.Op) || total.Op != Op.StVarN || total.A != pair.A || total.A == store.A) return null;
        return new ElementSum(at, load.A, load.B, Fusion.Add, 0, site, total.A, combine.Op, store.A);
    }
}

// One `total op= arr[index op k].M()` of an ElementSumLoop, at its FElemVirtual's position, or a
// foreach's `e = arr[i]; total op= e.M()` with the element kept in Into.
internal sealed class ElementSum(int at, int array, int index, int op, long k, VirtualInlineSite site, int total, Op combine, int into = -1)
{
    public readonly int At = at, Array = array, Index = index, IndexOp = op, Total = total, Into = into;
    public readonly long K = k;

    // For `index % K` with K at least 2, the multiplier that gives a non-negative index's
    // remainder with two multiplications instead of a division; 0 otherwise.
    public readonly ulong Multiplier = op == Fusion.Rem && k >= 2 ? ulong.MaxValue / (ulong)k + 1 : 0;
    public readonly VirtualInlineSite Site = site;
    public readonly Op Combine = combine;
}

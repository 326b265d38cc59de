namespace ScriptVM;

// The pushes of an inlined push or pop's arguments (FInlineSteps), folded into one instruction
// with the call: locals, constants and a pair of them combined by integer arithmetic, none of
// which can fail. `stack.Push(i + k)` and `total + stack.Pop()` each become one dispatch, and the
// receiver and value are read from their locals rather than copied into the callee's arguments.
// Should the step not apply, the pushes are made where the plain instructions would put them and
// the call runs as InlineEnter. The pushes are read from the code as it was before fusion (fused
// heads hide what they cover); only the run's first instruction is replaced, so any other way into
// the run still finds its code.
internal static class InlineArguments
{
    public const int Local = 0, Number = 1, Constant = 2, LocalLocal = 3, LocalConstant = 4, ConstantLocal = 5;

    // At most this many pushes: a receiver, an extra value under it and a combined argument.
    private const int MaxTerms = 4;

    // The code before fusion, kept only when it calls an inlined callee.
    public static Instr[]? Before(Instr[] code) => Array.Exists(code, i => i.Op == Op.InlineEnter) ? (Instr[])code.Clone() : null;

    public static void Fuse(Instr[] code, Instr[] plain, ExceptionRegion[] regions)
    {
        if (plain.Length != code.Length) return;
        bool[]? target = null, edge = null;
        for (int c = 1; c < code.Length; c++)
        {
            if (code[c].Op != Op.FInlineSteps) continue;
            target ??= Fusion.Targets(plain, regions);
            edge ??= Fusion.RegionEdges(code.Length, regions);
            var terms = new List<InlineArgument>();
            int s = c;
            // Walk back over pure pushes, each a leaf or a binary operation on the two leaves before it.
            while (s > 0 && terms.Count < MaxTerms && !target[s] && !edge[s])
            {
                if (Leaf(plain[s - 1]) is { } leaf)
                {
                    terms.Insert(0, leaf);
                    s--;
                    continue;
                }
                if (s >= 3 && Fusion.ConstantCode(plain[s - 1].Op, 0) is int op and >= 0 and < Fusion.Div
                    && !target[s - 1] && !target[s - 2] && !edge[s - 1] && !edge[s - 2]
                    && Leaf(plain[s - 3]) is { Kind: Number or Constant } x && Leaf(plain[s - 2]) is { Kind: Number or Constant } y
                    && Combine(op, x, y) is { } combined)
                {
                    terms.Insert(0, combined);
                    s -= 3;
                    continue;
                }
                break;
            }
            if (terms.Count == 0 || terms.Count > MaxTerms) continue;
            var site = new InlineArgumentSite([.. terms]);
            // Only the lean shapes gain: pushes made by a helper cost more than their own dispatches.
            if (!Lean(code, code[c], site)) continue;
            if (site.Shape == InlineSteps.TakeLast)
            {
                site.Select = SelectAfter(code, c, site.Result, edge);
                // `total += stack.Pop()`: the value under the receiver and the result combined into a local.
                int after = site.Select?.Target ?? site.Target;
                if (terms.Count == 2 && after + 1 < code.Length && code[after].Op == Op.FBinSt && !edge[after] && !edge[after + 1])
                {
                    (site.StoreTo, site.StoreOp, site.StoreTarget) = (code[after].B, code[after].A, after + 2);
                    // `while (stack.Count > 0) total += stack.Pop();`: the loop's test on the count just stepped.
                    var test = code[after + 2];
                    if (test.Op == Op.FFldBrC && !edge[after + 2] && (test.A & 0xffffff) == site.Receiver && (test.B & 0xffffff) == site.CountField
                        && site.StoreTo != site.Receiver && after + 6 <= code.Length)
                        (site.LoopCompare, site.LoopK, site.LoopTarget) = (test.A >>> 24, test.L >> 32, (int)(uint)test.L);
                }
            }
            // `for (...; i < n; i++) stack.Push(v)`: the loop's step and test after the push.
            if (site.Shape == InlineSteps.Append && site.Target + 7 <= code.Length && code[site.Target].Op == Op.FStepBrVC && !edge[site.Target])
            {
                var step = code[site.Target];
                (site.LoopLocal, site.LoopStep) = (step.B & 0xffffff, (int)step.L);
                (site.LoopCompare, site.LoopK, site.LoopTarget) = (step.B >>> 24, step.L >> 32, step.A);
            }
            // A loop of this statement alone goes round inside the step: its back branch leads here.
            site.Rounds = site.LoopCompare >= 0 && site.LoopTarget == s && (site.Shape != InlineSteps.Append || site.LoopLocal != site.Receiver);
            code[s] = new Instr { Op = Op.FInlineArgs, A = c, L = code[c].L, O = site };
        }
    }

    // A push whose receiver and value are the only pushes, or a pop whose receiver is the last
    // push after number values (never a reference), runs from the locals without writing the
    // callee's arguments: they are dead once it returns, and a receiver copied into a slot costs
    // a write barrier.
    private static bool Lean(Instr[] code, in Instr call, InlineArgumentSite site)
    {
        var terms = site.Terms;
        var inline = (InlineSite)call.O!;
        int n = terms.Length;
        if (call.L == InlineSteps.Append && inline.ArgCount == 2 && n == 2 && terms[0].Kind == Local && terms[1].Kind != Local)
        {
            var test = code[call.B];
            var store = code[(int)(uint)test.L];
            site.Shape = InlineSteps.Append;
            site.ArrayField = ((AppendSite)store.O!).ArrayIndex;
            site.CountField = test.B & 0xffffff;
            site.Step = (int)(store.L >> 32);
            site.Target = code[(int)(uint)test.L + 13].B;
            site.Result = code[(int)(uint)test.L + 13].A;
        }
        else if (call.L == InlineSteps.TakeLast && inline.ArgCount == 1 && terms[n - 1].Kind == Local && Array.FindIndex(terms, t => t.Kind == Local) == n - 1)
        {
            var ret = code[call.B];
            var r = (InlineResult)ret.O!;
            site.Shape = InlineSteps.TakeLast;
            site.ArrayField = r.ArrayField;
            site.CountField = (int)(ret.L >> 32);
            site.Step = r.Op == Fusion.Add ? (int)r.K : -(int)r.K;
            site.Target = ret.B;
            site.Result = ret.A;
        }
        if (site.Shape == InlineSteps.None) return false;
        site.Entry = inline.Base + inline.ArgCount - n;
        site.Receiver = site.Shape == InlineSteps.Append ? terms[0].X : terms[n - 1].X;
        // A push's value, or the one value pushed under a pop's receiver.
        site.Value = site.Shape == InlineSteps.Append ? terms[n - 1] : terms[0];
        return true;
    }

    // `Max(stack.Pop(), k)`: the pop's result and a constant as the arguments of an int
    // compare-select right after it, each of the callee's operands and results one of the two.
    private static SelectChain? SelectAfter(Instr[] code, int c, int popResult, bool[] edge)
    {
        if (c + 2 >= code.Length || edge[c + 1] || edge[c + 2] || code[c + 1].Op != Op.LdcI) return null;
        var call = code[c + 2];
        if (call.Op != Op.FInlineSteps || call.L != InlineSteps.Select || call.O is not InlineSite { ArgCount: 2 } site || site.Base != popResult) return null;
        var test = code[call.B];
        var br = (PrimitiveBranchSite)test.O!;
        var onTrue = code[br.Target];
        var onFalse = code[call.B + 1 + (test.A >>> 24)];
        int x = popResult, y = popResult + 1;
        if ((test.A & 0xffffff) != x || test.B >= 0 && test.B != y || onTrue.A != x || onFalse.A != x || onTrue.B != onFalse.B) return null;
        int Pick(in Instr ret) => (int)ret.L == x ? 0 : (int)ret.L == y ? 1 : -1;
        int t = Pick(onTrue), f = Pick(onFalse);
        if (t < 0 || f < 0) return null;
        return new SelectChain(site.Method, br.Compare, br.K, (int)code[c + 1].L, test.B >= 0 ? (int)code[c + 1].L : (int)test.L, t == 0, f == 0, onTrue.B);
    }

    private static InlineArgument? Leaf(in Instr ins) => ins.Op switch
    {
        Op.LdVar => new InlineArgument(Local, 0, ins.A, 0, 0),
        Op.LdVarN => new InlineArgument(Number, 0, ins.A, 0, 0),
        Op.LdcI => new InlineArgument(Constant, 0, 0, 0, ins.L),
        _ => null,
    };

    private static InlineArgument? Combine(int op, InlineArgument x, InlineArgument y) => (x.Kind, y.Kind) switch
    {
        (Number, Number) => new InlineArgument(LocalLocal, op, x.X, y.X, 0),
        (Number, Constant) => new InlineArgument(LocalConstant, op, x.X, 0, y.K),
        (Constant, Number) => new InlineArgument(ConstantLocal, op, 0, y.X, x.K),
        _ => null,
    };
}

// One pushed value: a local (whole slot or its number), a constant, or two of them combined by a
// Fusion operation code.
internal readonly record struct InlineArgument(int Kind, int Op, int X, int Y, long K);

internal sealed class InlineArgumentSite(InlineArgument[] terms)
{
    public readonly InlineArgument[] Terms = terms;

    // A lean push or pop (InlineSteps.Append or TakeLast): the receiver's int array
    // and count fields, the count's step, where the callee returns to and the frame offset its
    // result (or, for a push, the stack top) is left at.
    public long Shape;
    public int ArrayField, CountField, Step, Target, Result;

    public int FieldLimit => Math.Max(ArrayField, CountField);

    // Where sp stands before the pushes when the callee's arguments land where it expects them,
    // the receiver's local, a push's value (or the first value under a pop's receiver), and
    // whether the callee's type was seen ready.
    public int Entry, Receiver;
    public InlineArgument Value;
    public bool Ready;

    // The last receiver's size class and type, once checked for the fields the shape reads.
    public nint ReceiverTable;
    public ScriptType? Owner;

    // For a pop: the select its result feeds, run in the same step, and the local the value
    // under the receiver and the result are combined into (an operation code), else -1.
    public SelectChain? Select;
    public int StoreTo = -1, StoreOp, StoreTarget;

    // Then the test of the receiver's count against a constant that follows the store (a Fusion
    // comparison code, else -1), with its branch target; not taken, it goes on past the test's run.
    // For a push: a counted loop's step of a local by a constant and its test after the push.
    public int LoopCompare = -1, LoopTarget, LoopLocal, LoopStep;
    public long LoopK;

    // Whether that loop's body is this step alone, so the step runs its iterations itself.
    public bool Rounds;
}

// A compare-select over int after a pop: the callee, `x.CompareTo(y)` compared (a Fusion code)
// with K, the constant argument, the value compared with (the argument or the callee's own
// constant), whether each branch returns the popped value (else the argument), and the callee's
// return target; the result is left where the popped value was.
internal sealed record SelectChain(ScriptMethod Method, int Compare, long K, int Argument, int Other, bool TrueFirst, bool FalseFirst, int Target);

namespace ScriptVM;

// A foreach over a list of numbers whose body is one statement of delegate calls on number
// locals and constants stored into a number local (`total = combine(total, addOffset(x)) & k`)
// runs in one step: the list's own MoveNext (ListStep), then the statement as a small postfix
// program on the slots the plain code would use, each call running its target's leaf chain in
// place. The delegates are read from their locals for each element. The leaf chains cannot fail
// or write anything but those slots, so a delegate whose target is not such a chain hands the
// element's statement back to the plain code, its first push made by the step: nothing the step
// did before is observable. Only the loop's test (the FListLoop) is replaced.
internal static class DelegateFusion
{
    // The most terms in one statement, and the most calls among them.
    private const int MaxTerms = 16, MaxCalls = 4;

    // The code before fusion, kept only when it calls a delegate.
    public static Instr[]? Before(Instr[] code) => Array.Exists(code, i => i.Op == Op.CallDelegate) ? (Instr[])code.Clone() : null;

    public static void Fuse(Instr[] code, Instr[] plain, ExceptionRegion[] regions)
    {
        if (plain.Length != code.Length) return;
        bool[]? target = null, edge = null;
        for (int t = 0; t < code.Length; t++)
        {
            if (code[t] is not { Op: Op.FListLoop, O: ListStep step } loop || loop.A >= t || loop.A < 0) continue;
            target ??= Fusion.Targets(plain, regions);
            edge ??= Fusion.RegionEdges(code.Length, regions);
            if (Match(plain, loop.A, target, edge) is { } statement && statement.End == t)
                code[t] = new Instr { Op = Op.FDelegateStatement, O = new DelegateListLoop(step, statement) };
        }
    }

    // The statement starting at s, if it is one of the form above.
    private static DelegateStatement? Match(Instr[] plain, int s, bool[] target, bool[] edge)
    {
        if (plain[s].Op is not (Op.LdVar or Op.LdVarN or Op.LdcI)) return null;
        // The simulated stack: values, and the delegate locals pushed for a call (Kind Skip).
        var stack = new List<DelegateNode>();
        int calls = 0;
        for (int i = s, n = 0; i < plain.Length && n < MaxTerms; i++, n++)
        {
            if (i > s && (target[i] || edge[i])) return null;
            var ins = plain[i];
            switch (ins.Op)
            {
                case Op.LdVar:
                    stack.Add(new DelegateNode(DelegateNode.Skip, ins.A, 0));
                    continue;
                case Op.LdVarN:
                    stack.Add(new DelegateNode(DelegateNode.Local, ins.A, 0));
                    continue;
                case Op.LdcI:
                    stack.Add(new DelegateNode(DelegateNode.Constant, 0, ins.L));
                    continue;
                case Op.CallDelegate:
                {
                    int argc = ins.A;
                    if (ins.B != 1 || ins.O is not VType { Kind: SlotKind.I4 or SlotKind.I8 } || argc > 3 || stack.Count < argc + 1 || ++calls > MaxCalls) return null;
                    var args = stack.GetRange(stack.Count - argc, argc);
                    var d = stack[^(argc + 1)];
                    if (d.Kind != DelegateNode.Skip || args.Exists(a => a.Kind == DelegateNode.Skip)) return null;
                    stack.RemoveRange(stack.Count - argc - 1, argc + 1);
                    stack.Add(new DelegateNode(DelegateNode.Call, d.X, 0) { Args = [.. args], Cache = new DelegateCallCache() });
                    continue;
                }
                case Op.StVarN:
                    if (calls == 0 || stack.Count != 1 || stack[0].Kind == DelegateNode.Skip) return null;
                    return new DelegateStatement(stack[0], ins.A, s, i + 1, plain[s]);
            }
            int code = Fusion.ConstantCode(ins.Op, 0);
            if (code < 0 || code >= Fusion.Div || stack.Count < 2 || stack[^1].Kind == DelegateNode.Skip || stack[^2].Kind == DelegateNode.Skip) return null;
            var (x, y) = (stack[^2], stack[^1]);
            stack.RemoveRange(stack.Count - 2, 2);
            // A constant operand is folded into the operation.
            stack.Add(y.Kind == DelegateNode.Constant
                ? new DelegateNode(DelegateNode.BinaryConstant, code, y.K) { Args = [x] }
                : new DelegateNode(DelegateNode.Binary, code, 0) { Args = [x, y] });
        }
        return null;
    }
}

// One node of the statement: a delegate local pushed for its call (Skip, only while matching), a
// number local X, a constant K, a call of the delegate in local X on Args, or a Fusion operation
// code X on two Args or on one and the constant K.
internal sealed record DelegateNode(int Kind, int X, long K)
{
    public const int Skip = 0, Local = 1, Constant = 2, Call = 3, Binary = 4, BinaryConstant = 5;

    public DelegateNode[] Args { get; init; } = [];
    public DelegateCallCache? Cache { get; init; }
}

// The delegate target last seen at a call, as one object so that a reader never pairs one
// target's method with another's chain: the method, the leaf chain it runs, whether that reads
// the closure (the delegate's target) as its argument 0, and the closure's method table.
internal sealed class DelegateCallCache
{
    public DelegateTarget? Last;
}

internal sealed record DelegateTarget(ScriptMethod Method, LeafProgram.Step[] Chain, bool HasThis, nint TargetTable);

// The statement's value, the number local it is stored into, the run it covers and its first
// instruction (a push) as the plain code has it.
internal sealed record DelegateStatement(DelegateNode Value, int Store, int Start, int End, Instr First);

// The loop's step over the list and its body's statement.
internal sealed record DelegateListLoop(ListStep Step, DelegateStatement Body);

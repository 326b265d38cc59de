namespace ScriptVM;

// A method's call of itself with its last argument a local combined with a constant (a
// recursion's `F(n - 1)`): the fused push-and-call step also carries the frame's shape (argument
// and local counts, the slots the frame spans), so the loop pushes the callee's frame from the
// step alone when the frame record at the next depth already runs this code. The callee's code is
// the caller's, so nothing about the method is looked up; anything else takes the call as translated.
internal static class SelfCallFusion
{
    // Bits of the step's B: argument count, local count, the frame's extent in slots, and whether
    // the method starts with a base case returning an argument where its first test branches
    // (LeafTaken) or falls through (LeafFallThrough).
    public const int LocalShift = 8, ExtentShift = 12, ExtentMask = MaxExtent - 1, LeafTaken = 1 << 30, LeafFallThrough = 1 << 31;
    private const int MaxArgs = 0xff, MaxLocals = 8, MaxExtent = 1 << 18;

    // Only a method without handlers and not a constructor: a frame record bound to its code then
    // holds no handler states, no constructed object and no filter mark (every rebinding clears them).
    // The method is running, so its type's initializer has started on this thread: no type check.
    public static void Fuse(Instr[] code, ScriptMethod method, ExceptionRegion[] regions, int args, int locals, int maxStack)
    {
        if (regions.Length != 0 || method.IsConstructor || args is < 1 or > MaxArgs || locals > MaxLocals) return;
        int extent = args + locals + maxStack;
        if (extent >= MaxExtent) return;
        // `if (n < k) return n;` first: a call that fails the test returns that argument at once, so
        // the step leaves it as the result without a frame (nothing in between can fail or be seen).
        int leaf = 0;
        if (code.Length > 3 && code[0] is { Op: Op.FBrVC } test && (test.B & 0xffffff) < args)
        {
            if (code[test.A] is { Op: Op.FRetVarN } taken && taken.A < args) leaf = LeafTaken;
            else if (code[3] is { Op: Op.FRetVarN } next && next.A < args) leaf = LeafFallThrough;
        }
        for (int i = 0; i + 3 < code.Length; i++)
        {
            if (code[i].Op != Op.FBinVCCall || code[i + 3] is not { Op: Op.Call, B: 0, O: ScriptMethod target } || !ReferenceEquals(target, method)) continue;
            code[i].B = args | (locals << LocalShift) | (extent << ExtentShift) | leaf;
            // `F(a, n - 1)`: the pair load before it would push n itself and skip the step, so it
            // pushes only a, and the step runs next.
            if (i > 0 && code[i - 1] is { Op: Op.FLdVar2 or Op.FLdVar2N } pair && pair.B == (code[i].A & 0xffffff))
                code[i - 1] = new Instr { Op = pair.Op == Op.FLdVar2N ? Op.LdVarN : Op.LdVar, A = pair.A };
        }
    }
}

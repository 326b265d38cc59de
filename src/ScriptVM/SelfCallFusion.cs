namespace ScriptVM;

// A method's call of itself with its last argument a local combined with a constant (a
// recursion's `F(n - 1)`): the fused push-and-call step also carries the frame's shape (argument
// and local counts, the slots the frame spans), so the loop pushes the callee's frame from the
// step alone when the frame record at the next depth already runs this code. The callee's code is
// the caller's, so nothing about the method is looked up; anything else takes the call as translated.
internal static class SelfCallFusion
{
    // Bits of the step's B: argument count, local count, then the frame's extent in slots.
    public const int LocalShift = 8, ExtentShift = 12;
    private const int MaxArgs = 0xff, MaxLocals = 8, MaxExtent = 1 << 18;

    // Only a method without handlers and not a constructor: a frame record bound to its code then
    // holds no handler states, no constructed object and no filter mark (every rebinding clears them).
    public static void Fuse(Instr[] code, ScriptMethod method, ExceptionRegion[] regions, int args, int locals, int maxStack)
    {
        if (regions.Length != 0 || method.IsConstructor || args is < 1 or > MaxArgs || locals > MaxLocals) return;
        int extent = args + locals + maxStack;
        if (extent >= MaxExtent) return;
        for (int i = 0; i + 3 < code.Length; i++)
        {
            if (code[i].Op != Op.FBinVCCall || code[i + 3] is not { Op: Op.Call, B: 0, O: ScriptMethod target } || !ReferenceEquals(target, method)) continue;
            code[i].B = args | (locals << LocalShift) | (extent << ExtentShift);
            // `F(a, n - 1)`: the pair load before it would push n itself and skip the step, so it
            // pushes only a, and the step runs next.
            if (i > 0 && code[i - 1] is { Op: Op.FLdVar2 or Op.FLdVar2N } pair && pair.B == (code[i].A & 0xffffff))
                code[i - 1] = new Instr { Op = pair.Op == Op.FLdVar2N ? Op.LdVarN : Op.LdVar, A = pair.A };
        }
    }
}

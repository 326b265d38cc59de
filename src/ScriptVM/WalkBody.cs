namespace ScriptVM;

// A loop body as WalkLoop's register steps over one node's fields: the node's class, the (frame
// offset, register) pairs of the number locals it names with whether each is written, the
// constants' registers, the counter's register (-1: none), and the local a list's element is kept
// in (-1: none).
internal sealed record WalkBody(WalkLoop.Step[] Steps, ScriptType Type, int[] Locals, bool[] Stored,
    long[] Constants, int[] ConstantRegisters, int Counter, int Element)
{
    public void Load(Span<long> r, Span<Slot> frame)
    {
        for (int k = 0; k < Locals.Length; k += 2) r[Locals[k + 1]] = frame[Locals[k]].Bits;
        for (int k = 0; k < Constants.Length; k++) r[ConstantRegisters[k]] = Constants[k];
    }

    public void Store(Span<long> r, Span<Slot> frame)
    {
        for (int k = 0; k < Locals.Length; k += 2)
            if (Stored[k / 2]) frame[Locals[k]] = new Slot { Bits = r[Locals[k + 1]] };
    }

    // Whether o is a node the steps may run on: of the class or one derived from it (whose fields
    // start with its base's), remembered in last.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool Accepts(ScriptObject o, ref ScriptType? last) => o.Type == Type || o.Type == last || Derived(o, ref last);

    private bool Derived(ScriptObject o, ref ScriptType? last)
    {
        if (!o.Type.IsSubclassOf(Type)) return false;
        last = o.Type;
        return true;
    }
}

namespace ScriptVM;

// Library calls with a path of their own beside the general native call.
public sealed partial class Interpreter
{
    // CallNStore: the receiver must be exactly the stub's type (else the general call runs, and
    // the store after it); the result goes into the local the store names.
    private bool CallNStore(ref Instr ins, int sp, int fb)
    {
        var site = (NativeSite)ins.O!;
        int b = sp - ins.A;
        var s = Stack;
        var recv = s[b].Ref;
        if (recv is Slot[] slots && site.DeclaringType.Kind == SlotKind.NStruct) recv = slots[(int)s[b].Bits].Ref;
        if (recv == null || recv.GetType() != site.DeclaringType.Clr) return false;
        site.Into!(recv, s, b + 1, ref s[fb + (int)ins.L]);
        return true;
    }
}

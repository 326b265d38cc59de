using System.Runtime.CompilerServices;

namespace ScriptVM;

// FLdElemWide and FBinVCWide (ArrayLoopFusion): an int read widened to long in one step.
public sealed partial class Interpreter
{
    // a[i] of an int[] local by an index local; a null array or a bad index fails at the element
    // load, two instructions on.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private long WideElement(in Instr ins, int fb, int ip)
    {
        var s = Stack;
        var arr = s[fb + ins.A].Ref;
        int i = (int)s[fb + ins.B].Bits;
        if (arr is int[] ints && (uint)i < (uint)ints.Length) return ints[i];
        _ip = ip + 2;
        if (arr == null) throw new NullReferenceException();
        return (int)ArrayOps.Load((Array)arr, i, (VType)ins.O!).Bits;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private long WideBinary(in Instr ins, int fb) =>
        (int)Fusion.Binary(ins.A >>> 24, Stack[fb + (ins.A & 0xffffff)].Bits, ins.L);
}

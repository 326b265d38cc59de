using System.Runtime.CompilerServices;

namespace ScriptVM;

// Array loops' int steps (ArrayLoopFusion): an int read widened to long, and an int element
// stored from a local combined with constants.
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

    // The value is computed first, as the steps before the store would; a null array or a bad
    // index fails at the store. Returns the next instruction.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int StoreElementRun(in Instr ins, int fb)
    {
        var s = Stack;
        var site = (ElementStoreSite)ins.O!;
        long v = StoredValue(s, in ins, fb, site);
        var arr = s[fb + ins.A].Ref;
        int i = (int)s[fb + ins.B].Bits;
        _ip = site.Next;
        if (arr is int[] ints) ints[i] = (int)v;
        else ArrayOps.Store((Array)(arr ?? throw new NullReferenceException()), i, new Slot { Bits = (int)v }, site.StoreType!);
        return site.Next;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int StoreLocalRun(in Instr ins, int fb)
    {
        var s = Stack;
        var site = (ElementStoreSite)ins.O!;
        long v = StoredValue(s, in ins, fb, site);
        s[fb + ins.A] = new Slot { Bits = v };
        return site.Next;
    }

    // The source local run through the site's int steps by constants.
    private static long StoredValue(Slot[] s, in Instr ins, int fb, ElementStoreSite site)
    {
        long v = s[fb + (int)ins.L].Bits;
        var codes = site.Codes;
        var ks = site.Constants;
        for (int k = 0; k < codes.Length; k++) v = Fusion.Binary(codes[k], v, ks[k]);
        return v;
    }
}

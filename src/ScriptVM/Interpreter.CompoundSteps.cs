using System.Runtime.CompilerServices;

namespace ScriptVM;

// The compound integer steps (CompoundStepFusion); none of them can fail.
public sealed partial class Interpreter
{
    // d = a op (b op2 k): A packs a with op, B packs b with op2, L holds k and d's offset.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void StoreCompound(in Instr ins, ref Slot stack0, int fb)
    {
        long y = Fusion.Binary(ins.B >>> 24, Unsafe.Add(ref stack0, (nint)(uint)(fb + (ins.B & 0xffffff))).Bits, (int)ins.L);
        Unsafe.Add(ref stack0, (nint)(uint)(fb + (int)(ins.L >> 32))) = new Slot { Bits = Fusion.Binary(ins.A >>> 24, Unsafe.Add(ref stack0, (nint)(uint)(fb + (ins.A & 0xffffff))).Bits, y) };
    }

    // Branch to A when (v op k) cmp c: B packs v with op and cmp (op | cmp << 4), L holds k and c.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int BranchCompound(in Instr ins, ref Slot stack0, int fb, int ip)
    {
        int codes = ins.B >>> 24;
        long x = Fusion.Binary(codes & 0xf, Unsafe.Add(ref stack0, (nint)(uint)(fb + (ins.B & 0xffffff))).Bits, (int)ins.L);
        return Fusion.Compare(codes >> 4, x, ins.L >> 32) ? ins.A : ip + 4;
    }

    // A finally's `d = v op k` (FBinVCSt's operands), then its end (the EndFinally after the
    // store): entered by a plain branch, straight on to the end's target; any other way, the end
    // runs as an instruction of its own.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int FinallyStep(in Instr ins, in Instr end, ref Slot stack0, int fb, int ip)
    {
        Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.B)) = new Slot { Bits = Fusion.Binary(ins.A >>> 24, Unsafe.Add(ref stack0, (nint)(uint)(fb + (ins.A & 0xffffff))).Bits, ins.L) };
        var f = _frameStack[Depth - 1];
        return f.Handlers is not { Count: > 0 } hs || hs[^1].Region != end.B - 1 ? end.A : ip + 3;
    }
}

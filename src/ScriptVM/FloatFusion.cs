using System.Runtime.CompilerServices;

namespace ScriptVM;

// Floating-point accumulation into number locals inside loops (`sum += k`, `acc = a op b` on
// locals): the two loads, the operation and the store become one step. (The operation and store
// alone after a call measured slower as a helper call than as their two plain steps.) Only methods with a loop
// are folded, and only after every other pass, so the straight-line bodies that leaf programs,
// native comparisons and inlined shapes read keep their plain instructions, and the struct runs
// built on first execution still find theirs.
internal static class FloatFusion
{
    // Float operations a step may end with: float (rounded to single) or double.
    public const int AddF4 = 0, SubF4 = 1, MulF4 = 2, DivF4 = 3, AddF = 4, SubF = 5, MulF = 6, DivF = 7;

    internal static int Code(Op op) => op switch
    {
        Op.AddF4 => AddF4,
        Op.SubF4 => SubF4,
        Op.MulF4 => MulF4,
        Op.DivF4 => DivF4,
        Op.AddF => AddF,
        Op.SubF => SubF,
        Op.MulF => MulF,
        Op.DivF => DivF,
        _ => -1,
    };

    public static double Binary(int code, double x, double y) => code switch
    {
        AddF4 => (float)x + (float)y,
        SubF4 => (float)x - (float)y,
        MulF4 => (float)x * (float)y,
        DivF4 => (float)x / (float)y,
        AddF => x + y,
        SubF => x - y,
        MulF => x * y,
        _ => x / y,
    };

    // The same operations on a carried float or double total, for loops that keep it in a register.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float Single(int code, float x, float y) =>
        code == AddF4 ? x + y : code == SubF4 ? x - y : code == MulF4 ? x * y : x / y;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static double Double(int code, double x, double y) =>
        code == AddF ? x + y : code == SubF ? x - y : code == MulF ? x * y : x / y;

    public static void Fuse(Instr[] code, ExceptionRegion[] regions, bool hasLoop)
    {
        if (!hasLoop) return;
        var edge = Fusion.RegionEdges(code.Length, regions);
        for (int i = 0; i < code.Length; i++)
        {
            if (code[i] is { Op: Op.FStructRun, O: StructRunSite run })
            {
                // A run walks its own instructions when it is first built: leave them as they are.
                int end = new StructRunBuilder(code, run.Edge, null).Walk(i, run.Original, out _);
                if (end > i) i = end - 1;
                continue;
            }
            if (Match(code, i, edge) is { } fused) code[i] = fused;
        }
    }

    private static Instr? Match(Instr[] code, int i, bool[] edge)
    {
        var a = code[i];
        // local op constant / local op local -> local
        if (a is { Op: Op.LdVarN, O: not PointerVType } && Fusion.Run(code, i, 4, edge)
            && Code(code[i + 2].Op) is >= 0 and var op && code[i + 3].Op == Op.StVarN)
        {
            var b = code[i + 1];
            if (b.Op == Op.LdcR) return new Instr { Op = Op.FFloatVCSt, A = Fusion.Pack(a.A, op), B = code[i + 3].A, L = b.L };
            if (b is { Op: Op.LdVarN, O: not PointerVType })
                return new Instr { Op = Op.FFloatVVSt, A = Fusion.Pack(a.A, op), B = code[i + 3].A, L = b.A };
        }
        return null;
    }
}

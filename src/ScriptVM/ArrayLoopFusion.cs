namespace ScriptVM;

// A loop over an array's length: `i < a.Length` (ldloc i; ldloc a; ldlen; conv.i4; branch) as one
// compare-and-branch on two locals (FBrLen), and the step before it folded in as well
// (FStepBrLen), as Fusion does for a limit held in a local. Folded after Fusion's own runs.
internal static class ArrayLoopFusion
{
    public static void Fuse(Instr[] code, bool[] edge)
    {
        for (int k = 0; k < code.Length; k++)
        {
            var a = code[k];
            if (LengthTest(code, k, edge, out int var, out int array, out int cmp, out int target))
                code[k] = new Instr { Op = Op.FBrLen, A = target, B = Fusion.Pack(var, cmp), L = array };
            else if (a.Op == Op.FBinVCSt && (a.A >>> 24) == Fusion.Add && (a.A & 0xffffff) == a.B && a.L is >= int.MinValue and <= int.MaxValue
                && Fusion.Run(code, k, 9, edge) && LengthTest(code, k + 4, edge, out var, out array, out cmp, out target) && var == a.B)
                code[k] = new Instr { Op = Op.FStepBrLen, A = target, B = Fusion.Pack(var, cmp), L = (uint)(int)a.L | ((long)array << 32) };
        }
    }

    // Both locals already paired by Fusion (FLdVar2), or the test already folded here.
    private static bool LengthTest(Instr[] code, int k, bool[] edge, out int var, out int array, out int cmp, out int target)
    {
        var a = code[k];
        (var, array, cmp, target) = (-1, -1, -1, -1);
        if (a.Op == Op.FBrLen)
        {
            (var, array, cmp, target) = (a.B & 0xffffff, (int)a.L, a.B >>> 24, a.A);
            return true;
        }
        if (a.Op != Op.FLdVar2 || !Fusion.Run(code, k, 5, edge) || code[k + 1] is not { Op: Op.LdVar } arr || arr.A != a.B
            || code[k + 2].Op != Op.LdLen || code[k + 3] is not { Op: Op.Conv, A: ConvTarget.I4 } || code[k + 4].Op is not (Op.BeqI or Op.BneI or Op.BltI or Op.BleI or Op.BgtI or Op.BgeI))
            return false;
        (var, array, target) = (a.A, a.B, code[k + 4].A);
        cmp = code[k + 4].Op switch
        {
            Op.BeqI => Fusion.Eq,
            Op.BneI => Fusion.Ne,
            Op.BltI => Fusion.Lt,
            Op.BleI => Fusion.Le,
            Op.BgtI => Fusion.Gt,
            _ => Fusion.Ge,
        };
        return true;
    }
}

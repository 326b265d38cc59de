namespace ScriptVM;

// A loop over an array's length: `i < a.Length` (ldloc i; ldloc a; ldlen; conv.i4; branch) as one
// compare-and-branch on two locals (FBrLen), and the step before it folded in as well
// (FStepBrLen), as Fusion does for a limit held in a local. Folded after Fusion's own runs.
// An int element or `local op k` widened to long right after is one step as well, and so is a
// store of `v op k...` into an int element.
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
        for (int k = 0; k < code.Length; k++) Widen(code, k, edge);
        for (int k = 0; k < code.Length; k++) StoreRun(code, k, edge);
        for (int k = 0; k < code.Length; k++) LocalRun(code, k, edge);
    }

    // `w = v op k op k...` on int locals (the next value of a generator feeding the elements) in
    // one step (FStVarRun), when it takes more than one constant.
    private static void LocalRun(Instr[] code, int k, bool[] edge)
    {
        if (code[k].Op != Op.FBinVC || !IntStep(code[k].A >>> 24)) return;
        var steps = new List<(int Code, long K)> { (code[k].A >>> 24, code[k].L) };
        int j = k + 3;
        while (j < code.Length && code[j].Op == Op.FBinSC && IntStep(code[j].A))
        {
            steps.Add((code[j].A, code[j].L));
            j += 2;
        }
        if (steps.Count < 2 || j >= code.Length || code[j].Op != Op.StVarN || !Fusion.Run(code, k, j - k + 1, edge)) return;
        code[k] = new Instr { Op = Op.FStVarRun, A = code[j].A, L = code[k].A & 0xffffff, O = new ElementStoreSite([.. steps.Select(t => t.Code)], [.. steps.Select(t => t.K)], j + 1, null) };
    }

    // `a[i] = v op k op k...` with a, i and v locals and int steps that cannot fail: the loads, the
    // value's steps and the store in one (FStElemRun). Nothing in between can change a local.
    private static void StoreRun(Instr[] code, int k, bool[] edge)
    {
        if (code[k].Op != Op.FLdVar2 || k + 3 >= code.Length || code[k + 1] is not { Op: Op.LdVarN or Op.FLdVar2N } index || index.A != code[k].B) return;
        int j = k + 2;
        int value;
        var steps = new List<(int Code, long K)>();
        if (code[j].Op == Op.FBinVC && IntStep(code[j].A >>> 24))
        {
            value = code[j].A & 0xffffff;
            steps.Add((code[j].A >>> 24, code[j].L));
            j += 3;
        }
        else if (code[j].Op == Op.LdVarN)
        {
            value = code[j].A;
            j += 1;
        }
        else return;
        while (j < code.Length && code[j].Op == Op.FBinSC && IntStep(code[j].A))
        {
            steps.Add((code[j].A, code[j].L));
            j += 2;
        }
        if (j >= code.Length || code[j] is not { Op: Op.StElem, O: VType { Clr: var et } } || et != typeof(int) || !Fusion.Run(code, k, j - k + 1, edge)) return;
        code[k] = new Instr { Op = Op.FStElemRun, A = code[k].A, B = code[k].B, L = value, O = new ElementStoreSite([.. steps.Select(t => t.Code)], [.. steps.Select(t => t.K)], j + 1, (VType)code[j].O!) };
    }

    private static bool IntStep(int code) => code is >= Fusion.Add and <= Fusion.ShrUn or Fusion.Div or Fusion.Rem;

    // An int pushed and then widened to long (`sum += a[i] * (long)(i & 3)`): an int element read by
    // local array and index, or an int local combined with a constant, takes its conv.i8 with it.
    private static void Widen(Instr[] code, int k, bool[] edge)
    {
        var a = code[k];
        if (a.Op == Op.FLdElemVV && a.L == 0 && a.O is VType { Clr: var et } && et == typeof(int) && Fusion.Run(code, k, 4, edge) && IsWidening(code[k + 3]))
        {
            // A pair of loads before it would step over it: its first local is pushed alone.
            if (k > 0 && code[k - 1].Op is Op.FLdVar2 or Op.FLdVar2N && code[k - 1].B == a.A && !edge[k])
                code[k - 1] = new Instr { Op = code[k - 1].Op == Op.FLdVar2N ? Op.LdVarN : Op.LdVar, A = code[k - 1].A };
            code[k] = a with { Op = Op.FLdElemWide };
        }
        else if (a.Op == Op.FBinVC && (a.A >>> 24) is >= Fusion.Add and <= Fusion.ShrUn or Fusion.Div or Fusion.Rem && Fusion.Run(code, k, 4, edge) && IsWidening(code[k + 3]))
            code[k] = a with { Op = Op.FBinVCWide };
    }

    private static bool IsWidening(in Instr c) => c is { Op: Op.Conv, A: ConvTarget.I8, B: 0 };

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

// FStElemRun's (and FStVarRun's) value steps (Fusion codes with their constants), the instruction
// after the store and the element type the general store is given.
internal sealed record ElementStoreSite(int[] Codes, long[] Constants, int Next, VType? StoreType);

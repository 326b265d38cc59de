namespace ScriptVM;

// Runs over an object's fields that generic containers and counters are made of, folded like
// Fusion's (first instruction does the work, the rest stay for branches into the middle):
// obj.F = local and obj.F = local op constant for a number field (FStFldVar), and the length
// of an array held in obj.F, with the int conversion after it (FLdVarFldLen).
internal static class FieldFusion
{
    public static Instr? Match(Instr[] code, int i, bool[] edge)
    {
        var a = code[i];
        if (a.Op != Op.LdVar || a.O is PointerVType || !Fusion.Run(code, i, 3, edge)) return null;
        var b = code[i + 1];
        // obj.F = local: ldloc o; ldloc v; stfld F
        if (b.Op == Op.LdVarN && code[i + 2].Op == Op.StFldNum && b.O is not PointerVType)
            return new Instr { Op = Op.FStFldVar, A = a.A, B = code[i + 2].A, L = (uint)b.A, O = code[i + 2].O };
        // obj.F = local op k: ldloc o; ldloc v; ldc k; op; stfld F
        if (b.Op == Op.LdVarN && b.O is not PointerVType && Fusion.Run(code, i, 5, edge) && code[i + 2].Op == Op.LdcI
            && code[i + 2].L is >= int.MinValue and <= int.MaxValue && code[i + 4].Op == Op.StFldNum
            && code[i + 3].Op is Op.AddI or Op.SubI or Op.MulI or Op.And or Op.Or or Op.Xor)
        {
            int op = code[i + 3].Op switch
            {
                Op.AddI => Fusion.Add, Op.SubI => Fusion.Sub, Op.MulI => Fusion.Mul,
                Op.And => Fusion.And, Op.Or => Fusion.Or, _ => Fusion.Xor,
            };
            return new Instr { Op = Op.FStFldVar, A = Fusion.Pack(a.A, op + 1), B = code[i + 4].A, L = (uint)b.A | (code[i + 2].L << 32), O = code[i + 4].O };
        }
        // obj.F.Length, (int)obj.F.Length: ldloc o; ldfld F; ldlen [; conv.i4 / conv.i8]
        if (b.Op == Op.LdFld && code[i + 2].Op == Op.LdLen)
        {
            bool conv = Fusion.Run(code, i, 4, edge) && code[i + 3].Op == Op.Conv && code[i + 3].B != 2
                && code[i + 3].A is ConvTarget.I4 or ConvTarget.I8;
            return new Instr { Op = Op.FLdVarFldLen, A = Fusion.Pack(a.A, conv ? 3 : 2), B = b.A, O = b.O };
        }
        return null;
    }
}

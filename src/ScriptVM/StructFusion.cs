namespace ScriptVM;

// Superinstructions for struct code, folded after Fusion's own: an array element's address from
// two locals, a field of such an element read without a copy, and a number field changed in
// place through an address (`ps[i].V.Y -= k`, `s.X += k`). As in Fusion, the run's other
// instructions stay in place and a run never crosses a region edge.
internal static class StructFusion
{
    public static void Fuse(Instr[] code, bool[] edge)
    {
        for (int k = 0; k < code.Length; k++)
        {
            var fused = ElementAccess(code, k, edge) ?? FieldUpdate(code, k, edge) ?? LocalFieldRead(code, k, edge);
            if (fused != null) code[k] = fused.Value;
        }
    }

    // array local, index local (already paired by Fusion); ldelema [; ldfld F of a script struct]
    // [; ldflda F; (a number field of F changed in place, as FieldUpdate folds it)]
    private static Instr? ElementAccess(Instr[] code, int k, bool[] edge)
    {
        var a = code[k];
        if (a.Op != Op.FLdVar2 || !Fusion.Run(code, k, 3, edge) || code[k + 1].Op != Op.LdVarN || code[k + 1].A != a.B || code[k + 2].Op != Op.LdElemA)
            return null;
        if (Fusion.Run(code, k, 10, edge) && code[k + 3] is { Op: Op.LdFldA, O: ScriptField outer } && Fusion.IsFlatStruct(outer.FieldType)
            && FieldUpdate(code, k + 4, edge) is { Op: Op.FFldAOp } inner)
            return new Instr { Op = Op.FElemFldUpdate, A = a.A, B = a.B, O = new FieldPathUpdate(outer, inner) };
        if (Fusion.Run(code, k, 4, edge) && code[k + 3] is { Op: Op.LdFldVal or Op.LdFldNum, O: ScriptField f })
            return new Instr { Op = code[k + 3].Op == Op.LdFldNum ? Op.FLdElemFldNum : Op.FLdElemFldVal, A = a.A, B = a.B, L = f.Index, O = f };
        return new Instr { Op = Op.FLdElemA, A = a.A, B = a.B, O = code[k + 2].O };
    }

    // A number field of a struct local, or of a struct field of one: ldloc v (not copied); [ldfld F;]
    // ldfld G. L holds G's index, and F's plus one when there is an F.
    private static Instr? LocalFieldRead(Instr[] code, int k, bool[] edge)
    {
        var a = code[k];
        if (a is not { Op: Op.LdVarVal, O: ScriptType { Kind: SlotKind.Struct } } || !Fusion.Run(code, k, 2, edge)) return null;
        if (code[k + 1] is { Op: Op.LdFldNum, O: ScriptField g })
            return new Instr { Op = Op.FLdVarFldNum2, A = a.A, B = 2, L = g.Index, O = a.O };
        if (code[k + 1] is { Op: Op.LdFldVal, O: ScriptField f } && f.FieldType is ScriptType { Kind: SlotKind.Struct } && Fusion.Run(code, k, 3, edge)
            && code[k + 2] is { Op: Op.LdFldNum, O: ScriptField g2 })
            return new Instr { Op = Op.FLdVarFldNum2, A = a.A, B = 3, L = (uint)g2.Index | ((long)(f.Index + 1) << 32), O = a.O };
        return null;
    }

    // ldflda F; dup; ldind; operand; op; stind  (F a number field of a struct), or
    // dup; ldfld F; operand; op; stfld F
    private static Instr? FieldUpdate(Instr[] code, int k, bool[] edge)
    {
        var a = code[k];
        if (a is { Op: Op.LdFldA, O: ScriptField f } && Fusion.Run(code, k, 6, edge) && code[k + 1].Op == Op.Dup
            && code[k + 2] is { Op: Op.LdObj, O: VType t } && IsNumber(t) && IsNumber(f.FieldType)
            && Operation(code, k + 3, out int var, out long constant, out Op op) && code[k + 5] is { Op: Op.StObj } st && st.O == t)
            return new Instr { Op = Op.FFldAOp, A = f.Index | ((int)op << 24), B = var, L = constant, O = f };
        if (a.Op == Op.Dup && Fusion.Run(code, k, 5, edge) && code[k + 1] is { Op: Op.LdFldNum, O: ScriptField g }
            && Operation(code, k + 2, out var, out constant, out op) && code[k + 4] is { Op: Op.StFldNum } store && store.O == g)
            return new Instr { Op = Op.FFldOpS, A = g.Index | ((int)op << 24), B = var, L = constant, O = g };
        return null;
    }

    private static bool IsNumber(VType t) => t is not PointerVType && t.Kind is SlotKind.I4 or SlotKind.I8 or SlotKind.R4 or SlotKind.R8;

    // An operand (number local or constant) and the operation that cannot fail it feeds, at i and
    // i + 1, possibly already fused; var is -1 for a constant.
    private static bool Operation(Instr[] code, int i, out int var, out long constant, out Op op)
    {
        var (x, y) = (code[i], code[i + 1]);
        var = -1;
        constant = 0;
        op = Op.Nop;
        switch (x.Op)
        {
            case Op.FBinSC:
                constant = x.L;
                op = FromFusion(x.A);
                break;
            case Op.FBinSV:
                var = x.A & 0xffffff;
                op = FromFusion(x.A >>> 24);
                break;
            case Op.LdcI: case Op.LdcR:
                constant = x.L;
                op = y.Op;
                break;
            case Op.LdVarN:
                var = x.A;
                op = y.Op;
                break;
            default:
                return false;
        }
        return LeafProgram.CannotFail(op);
    }

    private static Op FromFusion(int code) => code switch
    {
        Fusion.Add => Op.AddI,
        Fusion.Sub => Op.SubI,
        Fusion.Mul => Op.MulI,
        Fusion.And => Op.And,
        Fusion.Or => Op.Or,
        Fusion.Xor => Op.Xor,
        Fusion.Shl => Op.ShlI,
        Fusion.Shr => Op.ShrI,
        Fusion.ShrUn => Op.ShrUnI,
        Fusion.AddL => Op.AddL,
        Fusion.SubL => Op.SubL,
        Fusion.MulL => Op.MulL,
        _ => Op.Nop,
    };
}

// An element's struct field's number field changed in place: Inner is the FFldAOp run on it.
internal sealed class FieldPathUpdate(ScriptField outer, Instr inner)
{
    public readonly ScriptField Outer = outer;
    public readonly Instr Inner = inner;
}

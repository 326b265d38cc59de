namespace ScriptVM;

// Runs over a local object's number fields, the stuff of generic containers and counters, folded
// like Fusion's (the first instruction does the work, the rest stay for branches into the
// middle). FFldRun leaves the stack as it was: obj.F = v, obj.F = v op k, v = obj.F op k,
// v = v op (obj.F op k), and obj.F compared with a constant or a local and branched on;
// FLdVarFldLen pushes the length of the array in obj.F (with the int conversion after it);
// FInlineRetVarN returns a number from inlined code: a local, a local object's field (op a
// constant), or an element at a local index.
internal static class FieldFusion
{
    // FFldRun kinds, in B's top byte.
    public const int StoreLocal = 0, StoreLocalOp = 1, LoadOpToLocal = 2, BranchConst = 3, BranchLocal = 4;
    // v = obj.F, obj.F = v op k (a post-increment kept); v = obj.F op k, obj.F = v (a pre-decrement
    // kept); obj.F compared with another local object's array field's length and branched on.
    public const int StepAfter = 5, StepBefore = 6, BranchLength = 7;
    // obj.A[obj.F++] = v for a number element (what a growable container's Add does).
    public const int Append = 8;
    // v = v op (obj.F op k), a running total over a field (the outer operation in L's low top byte).
    public const int Accumulate = 9;

    public static Instr? Match(Instr[] code, int i, bool[] edge)
    {
        var a = code[i];
        if (a.Op == Op.LdVarN && Fusion.Run(code, i, 2, edge) && code[i + 1].Op == Op.InlineRetN)
            return new Instr { Op = Op.FInlineRetVarN, A = code[i + 1].A, B = code[i + 1].B, L = a.A };
        // return arr[v] from inlined code, the array on the stack: ldloc v; ldelem; ret
        if (a.Op == Op.LdVarN && a.O is not PointerVType && Fusion.Run(code, i, 3, edge) && code[i + 1].Op == Op.LdElem
            && code[i + 1].O is VType { Kind: SlotKind.I4 or SlotKind.I8 or SlotKind.R4 or SlotKind.R8 } element && code[i + 2].Op == Op.InlineRetN)
            return new Instr { Op = Op.FInlineRetVarN, A = code[i + 2].A, B = code[i + 2].B, L = a.A, O = new InlineResult(null, element, -1, 0) };
        // v = v op (obj.F op k): ldloc v; ldloc o; ldfld F; ldc k; op; op; stloc v
        if (a.Op == Op.LdVarN && a.O is not PointerVType && (uint)a.A <= 0xffffff && Fusion.Run(code, i, 7, edge)
            && code[i + 1] is { Op: Op.LdVar } o && o.O is not PointerVType && code[i + 2].Op == Op.LdFldNum && IsInt(code[i + 3])
            && OpCode(code[i + 4].Op) is >= 0 and var inner && OpCode(code[i + 5].Op) is >= 0 and var outer
            && code[i + 6] is { Op: Op.StVarN } total && total.A == a.A)
            return Run(Accumulate, o.A, inner, code[i + 2], a.A | (outer << 24), code[i + 3].L);
        if (a.Op != Op.LdVar || a.O is PointerVType || !Fusion.Run(code, i, 3, edge)) return null;
        var b = code[i + 1];
        // return obj.F [op k] from inlined code: ldloc o; ldfld F; [ldc k; op;] ret
        if (b.Op == Op.LdFldNum && code[i + 2].Op == Op.InlineRetN)
            return new Instr { Op = Op.FInlineRetVarN, A = code[i + 2].A, B = code[i + 2].B, L = (uint)a.A | ((long)b.A << 32), O = new InlineResult((ScriptField)b.O!, null, -1, 0) };
        if (b.Op == Op.LdFldNum && Fusion.Run(code, i, 5, edge) && IsInt(code[i + 2]) && OpCode(code[i + 3].Op) is >= 0 and var rop && code[i + 4].Op == Op.InlineRetN)
            return new Instr
            {
                Op = Op.FInlineRetVarN, A = code[i + 4].A, B = code[i + 4].B, L = (uint)a.A | ((long)b.A << 32),
                O = new InlineResult((ScriptField)b.O!, null, rop, code[i + 2].L),
            };
        // obj.F = v: ldloc o; ldloc v; stfld F
        if (b.Op == Op.LdVarN && code[i + 2].Op == Op.StFldNum && b.O is not PointerVType)
            return Run(StoreLocal, a.A, 0, code[i + 2], b.A, 0);
        // obj.F = v op k: ldloc o; ldloc v; ldc k; op; stfld F
        if (b.Op == Op.LdVarN && b.O is not PointerVType && Fusion.Run(code, i, 5, edge) && IsInt(code[i + 2])
            && code[i + 4].Op == Op.StFldNum && OpCode(code[i + 3].Op) is >= 0 and var op)
            return Run(StoreLocalOp, a.A, op, code[i + 4], b.A, code[i + 2].L);
        if (b.Op == Op.LdFld && Fusion.Run(code, i, 13, edge) && AppendRun(code, i) is { } append) return append;
        if (b.Op == Op.LdFld && Fusion.Run(code, i, 13, edge) && TakeLast(code, i) is { } take) return take;
        if (b.Op == Op.LdFldNum && Fusion.Run(code, i, 8, edge) && Step(code, i) is { } step) return step;
        if (b.Op == Op.LdFldNum && Fusion.Run(code, i, 7, edge) && LengthBranch(code, i) is { } lengthBranch) return lengthBranch;
        if (b.Op == Op.LdFldNum)
        {
            // v = obj.F op k: ldloc o; ldfld F; ldc k; op; stloc v
            if (Fusion.Run(code, i, 5, edge) && IsInt(code[i + 2]) && code[i + 4].Op == Op.StVarN
                && OpCode(code[i + 3].Op) is >= 0 and var op2)
                return Run(LoadOpToLocal, a.A, op2, b, code[i + 4].A, code[i + 2].L);
            // obj.F compared with k or v, branched on: ldloc o; ldfld F; ldc k / ldloc v; bcc
            if (Fusion.Run(code, i, 4, edge) && Fusion.BranchCode(code[i + 3].Op) is >= 0 and var cmp)
            {
                if (IsInt(code[i + 2]))
                    return Run(BranchConst, a.A, cmp, b, code[i + 3].A, code[i + 2].L) with { Op = Op.FFldBrC };
                if (code[i + 2].Op == Op.LdVarN && code[i + 2].O is not PointerVType)
                    return Run(BranchLocal, a.A, cmp, b, code[i + 3].A, code[i + 2].A);
            }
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

    // ldloc o; ldfld F; stloc v; ldloc o; ldloc v; ldc k; op; stfld F  (v = o.F++)
    // ldloc o; ldfld F; ldc k; op; stloc v; ldloc o; ldloc v; stfld F  (v = --o.F)
    private static Instr? Step(Instr[] code, int i)
    {
        var (o, f) = (code[i], code[i + 1]);
        if (code[i + 7].Op != Op.StFldNum || code[i + 7].O != f.O) return null;
        if (code[i + 2].Op == Op.StVarN && code[i + 3] is { Op: Op.LdVar } o2 && o2.A == o.A && code[i + 4] is { Op: Op.LdVarN } v
            && v.A == code[i + 2].A && IsInt(code[i + 5]) && OpCode(code[i + 6].Op) is >= 0 and var after)
            return Run(StepAfter, o.A, after, f, v.A, code[i + 5].L);
        if (IsInt(code[i + 2]) && OpCode(code[i + 3].Op) is >= 0 and var before && code[i + 4].Op == Op.StVarN
            && code[i + 5] is { Op: Op.LdVar } o3 && o3.A == o.A && code[i + 6] is { Op: Op.LdVarN } w && w.A == code[i + 4].A)
            return Run(StepBefore, o.A, before, f, w.A, code[i + 2].L);
        return null;
    }

    // ldloc o; ldfld A; [v = o.F++ as in Step]; ldloc v; ldloc x; stelem  (o.A[o.F++] = x)
    private static Instr? AppendRun(Instr[] code, int i)
    {
        var (o, arr) = (code[i], code[i + 1]);
        if (code[i + 2] is not { Op: Op.LdVar } o2 || o2.A != o.A || code[i + 3].Op != Op.LdFldNum || Step(code, i + 2) is not { } step
            || (step.B >>> 24) != StepAfter) return null;
        var (index, value, store) = (code[i + 10], code[i + 11], code[i + 12]);
        if (index.Op != Op.LdVarN || index.A != (int)(uint)step.L || value.Op != Op.LdVarN || value.O is PointerVType || store.Op != Op.StElem
            || store.O is not VType { Kind: SlotKind.I4 or SlotKind.I8 or SlotKind.R4 or SlotKind.R8 } element) return null;
        return step with
        {
            B = (step.B & 0xffffff) | (Append << 24),
            O = new AppendSite((ScriptField)step.O!, (ScriptField)arr.O!, arr.A, value.A, element),
        };
    }

    // ldloc o; ldfld A; [v = --o.F as in Step]; ldloc v; ldelem; ret from inlined code
    // (return o.A[--o.F], what a stack's Pop does)
    private static Instr? TakeLast(Instr[] code, int i)
    {
        var (o, arr) = (code[i], code[i + 1]);
        if (code[i + 2] is not { Op: Op.LdVar } o2 || o2.A != o.A || code[i + 3].Op != Op.LdFldNum || Step(code, i + 2) is not { } step
            || (step.B >>> 24) != StepBefore) return null;
        var (index, load, ret) = (code[i + 10], code[i + 11], code[i + 12]);
        if (index.Op != Op.LdVarN || index.A != (int)(uint)step.L || load.Op != Op.LdElem || ret.Op != Op.InlineRetN
            || load.O is not VType { Kind: SlotKind.I4 or SlotKind.I8 or SlotKind.R4 or SlotKind.R8 } element) return null;
        return new Instr
        {
            Op = Op.FInlineRetVarN, A = ret.A, B = ret.B, L = (uint)o.A | ((long)(step.B & 0xffffff) << 32),
            O = new InlineResult((ScriptField)step.O!, element, step.A >>> 24, step.L >> 32) { ArrayField = arr.A, Local = index.A, Array = (ScriptField)arr.O! },
        };
    }

    // ldloc o; ldfld F; ldloc p; ldfld G; ldlen; conv.i4; bcc  (o.F against p.G.Length)
    private static Instr? LengthBranch(Instr[] code, int i)
    {
        var (o, f, p, g) = (code[i], code[i + 1], code[i + 2], code[i + 3]);
        int cmp = Fusion.BranchCode(code[i + 6].Op);
        if (p.Op != Op.LdVar || p.O is PointerVType || g.Op != Op.LdFld || code[i + 4].Op != Op.LdLen
            || code[i + 5] is not { Op: Op.Conv, A: ConvTarget.I4 } conv || conv.B == 2 || cmp < 0) return null;
        if ((uint)p.A > 0xffff || (uint)g.A > 0xffff) return null;
        return new Instr
        {
            Op = Op.FFldRun, A = Fusion.Pack(o.A, cmp), B = f.A | (BranchLength << 24),
            L = (uint)code[i + 6].A | ((long)p.A << 32) | ((long)g.A << 48), O = new FieldPair((ScriptField)f.O!, (ScriptField)g.O!),
        };
    }

    // A: the object's local and the operation or comparison; B: the field and the kind; L: a
    // local or branch target below, a constant or local above.
    private static Instr Run(int kind, int obj, int op, in Instr field, int low, long high) =>
        new() { Op = Op.FFldRun, A = Fusion.Pack(obj, op), B = field.A | (kind << 24), L = (uint)low | (high << 32), O = field.O };

    private static bool IsInt(in Instr ins) => ins.Op == Op.LdcI && ins.L is >= int.MinValue and <= int.MaxValue;

    private static int OpCode(Op op) => op switch
    {
        Op.AddI => Fusion.Add,
        Op.SubI => Fusion.Sub,
        Op.MulI => Fusion.Mul,
        Op.And => Fusion.And,
        Op.Or => Fusion.Or,
        Op.Xor => Fusion.Xor,
        _ => -1,
    };
}

// The two fields of a BranchLength run: the number field, then the array field.
internal sealed record FieldPair(ScriptField Number, ScriptField Array);

// What a FInlineRetVarN returns when it is not a local: a local object's number field combined
// (Op a Fusion operation, or -1) with K, or an element of a number array (Element); with
// ArrayField, the element of that array field at the count field stepped first (kept in Local).
internal sealed record InlineResult(ScriptField? Field, VType? Element, int Op, long K)
{
    public int ArrayField { get; init; } = -1;
    public int Local { get; init; } = -1;
    public ScriptField? Array { get; init; }
}

// The parts of an Append run: the count and array fields, the array field's index, the local
// stored and the element type.
internal sealed record AppendSite(ScriptField Count, ScriptField Array, int ArrayIndex, int Value, VType Element);

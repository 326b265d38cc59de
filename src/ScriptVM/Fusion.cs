using System.Runtime.CompilerServices;

namespace ScriptVM;

// Superinstructions: after translation, common runs of instructions (a local or a constant
// feeding integer arithmetic, a compare-and-branch, a store, a field load) are folded into the
// first instruction of the run, which does their work with locals and constants as operands and
// then skips the rest. The run's other instructions stay in place, so a branch into the middle of
// a run still finds them. A run never crosses the edge of a protected region or handler, and the
// instruction that can fail inside a run reports its own position.
internal static class Fusion
{
    // Integer operations a run may end with, as the code kept in the fused instruction.
    public const int Add = 0, Sub = 1, Mul = 2, And = 3, Or = 4, Xor = 5, Shl = 6, Shr = 7, ShrUn = 8, AddL = 9, SubL = 10, MulL = 11;

    // Division by a constant other than 0 and -1 cannot fail, so it may end a run too.
    public const int Div = 12, Rem = 13;

    // A tree of compares rather than a switch: each fused site then predicts its own code with
    // plain branches instead of one more indirect jump per instruction.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Binary(int code, long x, long y)
    {
        if (code <= Xor)
        {
            if (code <= Mul) return code == Add ? (int)x + (int)y : code == Sub ? (int)x - (int)y : (int)x * (int)y;
            return code == And ? x & y : code == Or ? x | y : x ^ y;
        }
        if (code <= ShrUn) return code == Shl ? (int)x << (int)y : code == Shr ? (int)x >> (int)y : (int)((uint)x >> (int)y);
        if (code <= MulL) return code == AddL ? x + y : code == SubL ? x - y : x * y;
        return code == Div ? (int)x / (int)y : (int)x % (int)y;
    }

    internal static int ConstantCode(Op op, long k) => op switch
    {
        Op.DivI when k is not 0 and not -1 => Div,
        Op.RemI when k is not 0 and not -1 => Rem,
        _ => BinaryCode(op),
    };

    private static int BinaryCode(Op op) => op switch
    {
        Op.AddI => Add,
        Op.SubI => Sub,
        Op.MulI => Mul,
        Op.And => And,
        Op.Or => Or,
        Op.Xor => Xor,
        Op.ShlI => Shl,
        Op.ShrI => Shr,
        Op.ShrUnI => ShrUn,
        Op.AddL => AddL,
        Op.SubL => SubL,
        Op.MulL => MulL,
        _ => -1,
    };

    // Comparison codes of the fused branches (the BeqI..BgeI family, on Bits).
    public const int Eq = 0, Ne = 1, Lt = 2, Le = 3, Gt = 4, Ge = 5;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Compare(int code, long x, long y)
    {
        if (code <= Lt) return code == Lt ? x < y : code == Eq ? x == y : x != y;
        return code == Le ? x <= y : code == Gt ? x > y : x >= y;
    }

    internal static int BranchCode(Op op) => op switch
    {
        Op.BeqI => Eq,
        Op.BneI => Ne,
        Op.BltI => Lt,
        Op.BleI => Le,
        Op.BgtI => Gt,
        Op.BgeI => Ge,
        _ => -1,
    };

    // Packs a slot offset with a small code (comparison or operation) into one operand.
    public static int Pack(int var, int code) => var | (code << 24);

    public static void Fuse(Instr[] code, ExceptionRegion[] regions)
    {
        NumberLoops.Mark(code, regions);
        WalkLoops.Mark(code, regions);
        ListLoops.Mark(code, regions);
        var edge = RegionEdges(code.Length, regions);
        ElideCopies(code);
        ElideNativeArgumentCopies(code, regions);
        ElideLeafArgumentCopies(code, regions);
        StoreStructsInPlace(code, regions, edge);
        LeafProgram.Mark(code, edge);
        LentArguments.Mark(code, regions, edge);
        VirtualFusion.Fuse(code, edge);
        for (int i = 0; i < code.Length; i++)
        {
            var fused = FieldFusion.Match(code, i, edge) ?? CompoundStepFusion.Match(code, i, edge) ?? Match(code, i, edge);
            if (fused != null) code[i] = fused.Value;
        }
        StructFusion.Fuse(code, edge);
        ArrayLoopFusion.Fuse(code, edge);
        StructStatements.Mark(code, edge);
    }

    // A struct value loaded only to read one of its fields, or to be returned from the frame that
    // owns it, needs no copy: nothing can change or keep it between the load and its use.
    private static void ElideCopies(Instr[] code)
    {
        for (int i = 0; i + 1 < code.Length; i++)
        {
            var next = code[i + 1].Op;
            bool fieldRead = next is Op.LdFld or Op.LdFldNum or Op.LdFldCopy or Op.LdFldN;
            switch (code[i].Op)
            {
                case Op.LdVarCopy when fieldRead || next == Op.Ret:
                    code[i].Op = Op.LdVarVal;
                    break;
                case Op.LdFldCopy when fieldRead:
                    code[i].Op = Op.LdFldVal;
                    break;
                case Op.LdElemCopy when fieldRead:
                    code[i].Op = Op.LdElem;
                    break;
                case Op.LdElemCopy when next == Op.Ret && code[i + 1].A == 1 && IsFlatStruct((VType)code[i].O!):
                    code[i].Op = Op.LdElemRet;
                    break;
            }
        }
    }

    // A native struct local passed by value straight to a native call needs no copy either: the
    // native side gets its own copy when the argument is unboxed, and between the load and the
    // call only loads, arithmetic and static stubbed calls without by-ref parameters run (nothing
    // that could change the local's box in place). Walks back from each native call over such
    // instructions to the load of each struct argument.
    private static void ElideNativeArgumentCopies(Instr[] code, ExceptionRegion[] regions)
    {
        var target = Targets(code, regions);
        for (int c = 0; c < code.Length; c++)
        {
            if (code[c].Op is not (Op.CallN or Op.NewObjN) || code[c].B != 0 || code[c].O is not NativeSite site || site.HasByRef) continue;
            int n = site.ParamTypes.Length;
            for (int k = 0; k < n; k++)
            {
                if (site.ParamTypes[k].Kind != SlotKind.NStruct) continue;
                int depth = n - 1 - k; // from the top of the stack at the call
                for (int j = c - 1; j >= 0 && !target[j + 1]; j--)
                {
                    if (!StackEffect(code[j], out int pops, out int pushes)) break;
                    if (depth < pushes)
                    {
                        if (code[j].Op == Op.LdVarCopy && ((VType)code[j].O!).Kind == SlotKind.NStruct) code[j].Op = Op.LdVarVal;
                        break;
                    }
                    depth += pops - pushes;
                }
            }
        }
    }

    // A script struct passed by value to a leaf method (LeafMethods) that only reads its fields
    // needs no copy when nothing between its load and the call changes anything: the method sees
    // the value as it was, cannot keep it, and runs no code that could change its source.
    // Any other script callee that keeps no box of a flat struct argument (LentArguments) gets a
    // local's or argument's own box when the caller never takes that variable's address: no one
    // else can reach the variable while the callee runs, and the callee only reads the value.
    private static void ElideLeafArgumentCopies(Instr[] code, ExceptionRegion[] regions)
    {
        var target = Targets(code, regions);
        HashSet<int>? addressed = null;
        for (int c = 0; c < code.Length; c++)
        {
            if (code[c].Op is not (Op.Call or Op.CallInto) || code[c].O is not ScriptMethod m) continue;
            bool leaf = code[c].Op == Op.Call && LeafMethods.IsLeaf(m.Definition);
            int n = m.ParameterCount;
            for (int k = 0; k < n; k++)
            {
                if (leaf ? m.Parameters[k].Kind != SlotKind.Struct || !LeafMethods.ReadsFieldsOnly(m.Definition, k)
                    : !IsFlatStruct(m.Parameters[k]) || !LentArguments.KeepsNoBox(m.Definition, k + (m.HasThis ? 1 : 0))) continue;
                int depth = n - 1 - k;
                for (int j = c - 1; j >= 0 && !target[j + 1]; j--)
                {
                    if (!StackEffect(code[j], out int pops, out int pushes)) break;
                    if (depth < pushes)
                    {
                        if (!leaf)
                        {
                            addressed ??= AddressedVariables(code);
                            if (code[j].Op == Op.LdVarCopy && !addressed.Contains(code[j].A)) code[j].Op = Op.LdVarVal;
                            break;
                        }
                        if (code[j].Op == Op.LdObj && IsFlatStruct((VType)code[j].O!)) code[j].B = 1;
                        code[j].Op = code[j].Op switch
                        {
                            Op.LdVarCopy => Op.LdVarVal,
                            Op.LdFldCopy => Op.LdFldVal,
                            Op.LdElemCopy => Op.LdElem,
                            Op.Call when code[j].O is ScriptMethod pm && IsFlatStruct(pm.ReturnType) => Op.CallInto,
                            var same => same,
                        };
                        break;
                    }
                    depth += pops - pushes;
                }
            }
        }
    }

    // The variables whose address a pointer may hold: all whose address is taken, save where it is
    // only the receiver of a constructor run right there (`var v = new S(...)`), which keeps nothing.
    private static HashSet<int> AddressedVariables(Instr[] code)
    {
        var addressed = new HashSet<int>();
        for (int i = 0; i < code.Length; i++)
        {
            if (code[i].Op != Op.LdVarA) continue;
            int depth = 0;
            bool constructed = false;
            for (int j = i + 1; j < code.Length; j++)
            {
                if (code[j] is { Op: Op.Call, O: ScriptMethod { IsConstructor: true } ctor } && ctor.DeclaringType == code[i].O && depth == ctor.ParameterCount)
                {
                    constructed = true;
                    break;
                }
                if (!StackEffect(code[j], out int pops, out int pushes) || depth < pops) break;
                depth += pushes - pops;
            }
            if (!constructed) addressed.Add(code[i].A);
        }
        return addressed;
    }

    // A store of a script struct into a field or a local copies the value into the box the
    // location already has (struct fields into their own boxes in turn), so the value
    // never becomes shared and the load that feeds the store right before it needs no copy of its
    // own. A script call whose result goes
    // straight into such a store is marked CallInto (as are those feeding a leaf method that only
    // reads the argument, above): its value is copied out or read before anything else runs, so
    // a callee ending in `return new S(...)` may build it in a box the interpreter reuses. A flat
    // struct made right before its store is built in the location's box.
    private static void StoreStructsInPlace(Instr[] code, ExceptionRegion[] regions, bool[] edge)
    {
        var target = Targets(code, regions);
        for (int s = 0; s < code.Length; s++)
        {
            if (code[s].Op == Op.NewInit && s + 1 < code.Length && code[s + 1].Op == Op.Ret && code[s + 1].A == 1 && !edge[s + 1]
                && IsFlatStruct(((InitSite)code[s].O!).Constructor.DeclaringType))
                code[s].Op = Op.NewInitRet;
            VType stored;
            if (code[s].Op == Op.StFld && code[s].O is ScriptField { FieldType: ScriptType { Kind: SlotKind.Struct } } f)
            {
                code[s].Op = Op.StFldInto;
                stored = f.FieldType;
            }
            else if (code[s].Op == Op.StVarInto) stored = (VType)code[s].O!;
            else if (code[s].Op == Op.StObj && IsFlatStruct((VType)code[s].O!))
            {
                // through a pointer: only a call's result is built in a reused box
                if (s > 0 && !target[s] && !edge[s] && code[s - 1] is { Op: Op.Call, O: ScriptMethod rm } && rm.ReturnType == code[s].O)
                {
                    code[s - 1].Op = Op.CallInto;
                    code[s].B = 2;
                }
                continue;
            }
            else if (code[s].Op == Op.StElemRef && code[s].O is ScriptType { Kind: SlotKind.Struct } element) stored = element;
            else continue;
            if (s == 0 || target[s] || edge[s]) continue;
            ref var load = ref code[s - 1];
            if (load.Op == Op.NewInit && code[s].Op != Op.StElemRef && IsFlatStruct(stored) && ((InitSite)load.O!).Constructor.DeclaringType == stored)
            {
                load.Op = Op.NewInitInto;
                continue;
            }
            var op = load.Op switch
            {
                Op.LdVarCopy => Op.LdVarVal,
                Op.LdFldCopy => Op.LdFldVal,
                Op.LdElemCopy => Op.LdElem,
                Op.Call when load.O is ScriptMethod cm && cm.ReturnType == stored => Op.CallInto,
                var same => same,
            };
            // The store copies a value it was only lent even into an empty location (B = 1); a
            // call's result is lent only when it is built in a reused box (B = 2).
            if (op != load.Op) code[s].B = op == Op.CallInto ? 2 : 1;
            load.Op = op;
        }
    }

    internal static bool IsFlatStruct(VType t) => t is ScriptType { Kind: SlotKind.Struct } st && st.OwnedFields.Length == 0;

    // The stack effect of the instructions an argument's load may be separated from its call by
    // (loads, arithmetic, and calls that change nothing the caller can see); false for anything
    // else.
    internal static bool StackEffect(in Instr ins, out int pops, out int pushes)
    {
        pops = 0;
        pushes = 1;
        switch (ins.Op)
        {
            case Op.LdVar: case Op.LdVarN: case Op.LdVarCopy: case Op.LdVarVal: case Op.LdcI: case Op.LdcR: case Op.LdNull: case Op.LdStr:
                return true;
            case Op.NegI: case Op.NegL: case Op.NegF: case Op.Not: case Op.NotI: case Op.Conv:
                pops = 1;
                return true;
            case Op.AddI: case Op.SubI: case Op.MulI: case Op.AddL: case Op.SubL: case Op.MulL:
            case Op.AddF: case Op.SubF: case Op.MulF: case Op.DivF: case Op.AddF4: case Op.SubF4: case Op.MulF4: case Op.DivF4:
            case Op.And: case Op.Or: case Op.Xor:
                pops = 2;
                return true;
            case Op.CallN when ins.O is NativeSite { HasThis: false, HasByRef: false, Stub: not null } s:
                pops = s.ParamTypes.Length;
                pushes = s.HasResult ? 1 : 0;
                return true;
            case Op.LdFld: case Op.LdFldNum: case Op.LdFldCopy: case Op.LdFldVal: case Op.LdFldA:
                pops = 1;
                return true;
            case Op.LdElem: case Op.LdElemRef: case Op.LdElemCopy: case Op.LdElemA:
                pops = 2;
                return true;
            case Op.LdObj:
                pops = 1;
                return true;
            case Op.NewInit when !LeafMethods.HasTypeInitializer(((InitSite)ins.O!).Constructor.Definition.DeclaringType):
                pops = ins.A;
                return true;
            case Op.Call or Op.CallInto when ins.O is ScriptMethod m && LeafMethods.IsLeaf(m.Definition):
                pops = m.ArgCount;
                pushes = m.ReturnType.Kind == SlotKind.Void ? 0 : 1;
                return true;
            default:
                return false;
        }
    }

    // Instructions control can reach other than from the one before them.
    internal static bool[] Targets(Instr[] code, ExceptionRegion[] regions)
    {
        var t = new bool[code.Length + 1];
        foreach (var ins in code)
        {
            switch (ins.Op)
            {
                case Op.Br: case Op.BrTrue: case Op.BrFalse: case Op.BrTrueRef: case Op.BrFalseRef: case Op.BrCmp:
                case Op.BeqI: case Op.BneI: case Op.BltI: case Op.BleI: case Op.BgtI: case Op.BgeI: case Op.Leave: case Op.FNumLoop: case Op.FWalkLoop: case Op.FListLoop:
                    t[ins.A] = true;
                    break;
                case Op.Switch:
                    foreach (var k in (int[])ins.O!) t[k] = true;
                    break;
                case Op.InlineEnter: case Op.InlineRet: case Op.InlineRetN: case Op.InlineRetVoid: case Op.FInlineSteps:
                    t[ins.B] = true;
                    break;
                case Op.InlineVirtual:
                    foreach (var e in ((VirtualInlineSite)ins.O!).Entries) t[e] = true;
                    break;
            }
        }
        foreach (var r in regions)
        {
            t[r.HandlerStart] = true;
            if (r.FilterStart >= 0) t[r.FilterStart] = true;
            t[r.TryStart] = true;
        }
        return t;
    }

    // Where a protected region starts or ends: no fused run may span one.
    internal static bool[] RegionEdges(int length, ExceptionRegion[] regions)
    {
        var edge = new bool[length + 1];
        foreach (var r in regions)
        {
            foreach (var at in new[] { r.TryStart, r.TryEnd, r.HandlerStart, r.HandlerEnd, r.FilterStart })
                if (at >= 0 && at <= length) edge[at] = true;
        }
        return edge;
    }

    // Whether code[i..i+n) exists and no region edge falls inside it.
    internal static bool Run(Instr[] code, int i, int n, bool[] edge)
    {
        if (i + n > code.Length) return false;
        for (int k = i + 1; k < i + n; k++)
            if (edge[k]) return false;
        return true;
    }

    // The end of a for loop's body: ldloc v; ldc k; add; stloc v; ldloc v; ldc n (or ldloc w);
    // branch if v compares with n. L holds k in its low half and n (or w's offset) in its high one.
    private static Instr? LoopStep(Instr[] code, int i, bool[] edge)
    {
        if (!Run(code, i, 7, edge)) return null;
        var (v, k, add, st, reload, limit, br) = (code[i], code[i + 1], code[i + 2], code[i + 3], code[i + 4], code[i + 5], code[i + 6]);
        if (k.Op != Op.LdcI || k.L is < int.MinValue or > int.MaxValue || add.Op != Op.AddI) return null;
        if (st.Op is not (Op.StVar or Op.StVarN) || st.A != v.A || reload.Op is not (Op.LdVar or Op.LdVarN) || reload.A != v.A) return null;
        int cmp = BranchCode(br.Op);
        if (cmp < 0) return null;
        long packed = (uint)(int)k.L;
        if (limit.Op == Op.LdcI && limit.L is >= int.MinValue and <= int.MaxValue)
            return new Instr { Op = Op.FStepBrVC, A = br.A, B = Pack(v.A, cmp), L = packed | (limit.L << 32) };
        if (limit.Op is Op.LdVar or Op.LdVarN)
            return new Instr { Op = Op.FStepBrVV, A = br.A, B = Pack(v.A, cmp), L = packed | ((long)limit.A << 32) };
        return null;
    }

    // A conversion of a 32-bit integer to a signed 32 or 64-bit one: the value as an int.
    private static bool IsIntToInt(Instr c) => c.Op == Op.Conv && c.B == 0 && c.A is ConvTarget.I4 or ConvTarget.I8;

    private static Instr? Match(Instr[] code, int i, bool[] edge)
    {
        var a = code[i];
        // obj.F op= local or constant: ldloc o; dup (or ldloc o); ldfld F; ldloc v / ldc k; op; stfld F
        if (a.Op == Op.LdVar && Run(code, i, 6, edge)
            && (code[i + 1].Op == Op.Dup || code[i + 1].Op == Op.LdVar && code[i + 1].A == a.A)
            && code[i + 2].Op == Op.LdFldNum && code[i + 5].Op == Op.StFldNum && code[i + 2].O == code[i + 5].O
            && BinaryCode(code[i + 4].Op) is >= 0 and var fieldOp)
        {
            var operand = code[i + 3];
            if (operand.Op == Op.LdVarN)
                return new Instr { Op = Op.FFldOpV, A = Pack(a.A, fieldOp), B = code[i + 2].A, L = operand.A, O = code[i + 2].O };
            if (operand.Op == Op.LdcI)
                return new Instr { Op = Op.FFldOpC, A = Pack(a.A, fieldOp), B = code[i + 2].A, L = operand.L, O = code[i + 2].O };
        }
        // local = obj.F
        if (a.Op == Op.LdVar && Run(code, i, 3, edge) && code[i + 1].Op is Op.LdFld or Op.LdFldNum && code[i + 2].Op is Op.StVar or Op.StVarN)
            return new Instr { Op = code[i + 1].Op == Op.LdFldNum ? Op.FLdVarFldStNum : Op.FLdVarFldSt, A = a.A, B = code[i + 1].A, L = code[i + 2].A, O = code[i + 1].O };
        // if (local) / if (local != null)
        if (a.Op is Op.LdVar or Op.LdVarN && Run(code, i, 2, edge) && code[i + 1].Op is Op.BrTrue or Op.BrTrueRef or Op.BrFalse or Op.BrFalseRef)
            return new Instr
            {
                Op = code[i + 1].Op switch { Op.BrTrue => Op.FBrTrueN, Op.BrFalse => Op.FBrFalseN, Op.BrTrueRef => Op.FBrTrueV, _ => Op.FBrFalseV },
                A = code[i + 1].A, B = a.A,
            };
        // return local, return (long)local
        if (a.Op == Op.LdVarN && Run(code, i, 2, edge) && code[i + 1].Op == Op.RetN)
            return new Instr { Op = Op.FRetVarN, A = a.A };
        if (a.Op == Op.LdVarN && Run(code, i, 3, edge) && IsIntToInt(code[i + 1]) && code[i + 2].Op == Op.RetN)
            return new Instr { Op = Op.FRetVarN, A = a.A, B = 1 };
        // Arithmetic on a pointer keeps the pointer's target, which the fused forms do not carry.
        if (a.Op is Op.LdVar or Op.LdVarN && a.O is not PointerVType && LoopStep(code, i, edge) is { } step) return step;
        if (a.Op is Op.LdVar or Op.LdVarN && a.O is not PointerVType && Run(code, i, 2, edge))
        {
            var b = code[i + 1];
            // local op constant [-> local], local op constant ?-> branch
            if (b.Op == Op.LdcI && Run(code, i, 3, edge) && (b.L is >= int.MinValue and <= int.MaxValue))
            {
                var c = code[i + 2];
                int bin = ConstantCode(c.Op, b.L);
                if (bin >= 0)
                {
                    if (Run(code, i, 4, edge) && code[i + 3].Op is Op.StVar or Op.StVarN)
                        return new Instr { Op = Op.FBinVCSt, A = Pack(a.A, bin), B = code[i + 3].A, L = b.L };
                    if (Run(code, i, 4, edge) && code[i + 3].Op == Op.Call)
                        return new Instr { Op = Op.FBinVCCall, A = Pack(a.A, bin), L = b.L };
                    return new Instr { Op = Op.FBinVC, A = Pack(a.A, bin), L = b.L };
                }
                int cmp = BranchCode(c.Op);
                if (cmp >= 0) return new Instr { Op = Op.FBrVC, A = c.A, B = Pack(a.A, cmp), L = b.L };
            }
            // local op local [-> local], local op local ?-> branch
            if (b.Op is Op.LdVar or Op.LdVarN && Run(code, i, 3, edge))
            {
                var c = code[i + 2];
                int bin = BinaryCode(c.Op);
                if (bin >= 0)
                {
                    if (Run(code, i, 4, edge) && code[i + 3].Op is Op.StVar or Op.StVarN)
                        return new Instr { Op = Op.FBinVVSt, A = Pack(a.A, bin), B = code[i + 3].A, L = b.A };
                    if (Run(code, i, 5, edge) && code[i + 3].Op == Op.LdcI && code[i + 3].L is >= int.MinValue and <= int.MaxValue
                        && ConstantCode(code[i + 4].Op, code[i + 3].L) is >= 0 and var then)
                        return new Instr { Op = Op.FBinVVC, A = Pack(a.A, bin), B = Pack(b.A, then), L = code[i + 3].L };
                    return new Instr { Op = Op.FBinVV, A = Pack(a.A, bin), L = b.A };
                }
                int cmp = BranchCode(c.Op);
                if (cmp >= 0) return new Instr { Op = Op.FBrVV, A = c.A, B = Pack(a.A, cmp), L = b.A };
                if (c.Op is Op.LdElem or Op.LdElemRef && a.Op == Op.LdVar && b.Op == Op.LdVarN)
                    return new Instr { Op = Op.FLdElemVV, A = a.A, B = b.A, L = c.Op == Op.LdElemRef ? 1 : 0, O = c.O };
                if (a.Op == Op.LdVarN && c.Op is Op.LdVar or Op.LdVarN && c.O is not PointerVType && b.O is not PointerVType && Run(code, i, 4, edge)
                    && BinaryCode(code[i + 3].Op) is >= 0 and var pair)
                    return new Instr { Op = Op.FLdVarBinVV, A = a.A, B = Pack(b.A, pair), L = c.A };
                return new Instr { Op = a.Op == Op.LdVarN && b.Op == Op.LdVarN ? Op.FLdVar2N : Op.FLdVar2, A = a.A, B = b.A };
            }
            if (BinaryCode(b.Op) is >= 0 and var sv) return new Instr { Op = Op.FBinSV, A = Pack(a.A, sv) };
            if (b.Op is Op.LdFld or Op.LdFldNum) return new Instr { Op = b.Op == Op.LdFld ? Op.FLdVarFld : Op.FLdVarFldNum, A = a.A, B = b.A, O = b.O };
            if (b.Op is Op.StVar or Op.StVarN) return new Instr { Op = a.Op == Op.LdVarN ? Op.FMovN : Op.FMov, A = b.A, B = a.A };
        }
        // the three values on the stack combined into a local (acc += x * y)
        if (BinaryCode(a.Op) is >= 0 and var first && Run(code, i, 3, edge) && BinaryCode(code[i + 1].Op) is >= 0 and var second
            && code[i + 2].Op is Op.StVar or Op.StVarN)
            return new Instr { Op = Op.FBin2St, A = code[i + 2].A, B = first | (second << 8) };
        // return x op y
        if (BinaryCode(a.Op) is >= 0 and var rb && Run(code, i, 2, edge) && code[i + 1].Op == Op.RetN)
            return new Instr { Op = Op.FBinRetN, A = rb };
        // the two values on the stack combined into a local
        if (BinaryCode(a.Op) is >= 0 and var st && Run(code, i, 2, edge) && code[i + 1].Op is Op.StVar or Op.StVarN)
            return new Instr { Op = Op.FBinSt, A = st, B = code[i + 1].A };
        if (a.Op == Op.LdcI && Run(code, i, 2, edge) && code[i + 1].Op is Op.StVar or Op.StVarN)
            return new Instr { Op = Op.FStVarC, A = code[i + 1].A, L = a.L };
        if (a.Op == Op.LdcI && Run(code, i, 2, edge) && ConstantCode(code[i + 1].Op, a.L) is >= 0 and var sc)
            return new Instr { Op = Op.FBinSC, A = sc, L = a.L };
        return null;
    }
}

/*
 * Translates binary IL operations by tracking operand types rather than values: operands come off
 * the simulated stack, any result type goes back on, and one Instr is returned. The methods change
 * that shared stack, so they must run in instruction order. Compare and Branch both classify their
 * operands through Domain and pack the answer with the comparison code into B.
 */
using Mono.Cecil;
using Mono.Cecil.Cil;
using CilOp = Mono.Cecil.Cil.Code;

namespace ScriptVM;

// Arithmetic, shifts, comparisons and conditional branches: the operand types simulated on the
// stack pick the 32-bit, 64-bit, float or reference form.
internal sealed partial class Translator
{
    private Instr Arith(Op i4, Op i8, Op? f8, Op? f4)
    {
        var b = Pop();
        var a = Pop();
        if (a is St.Ref or St.Val or St.Obj || b is St.Ref or St.Val or St.Obj)
            throw new ScriptUnsupportedException(_method.FullName, "pointer arithmetic");
        if (a is St.R4 or St.R8 || b is St.R4 or St.R8)
        {
            // A null f8 marks an operation with no float form, so float operands are refused here.
            if (f8 == null) throw new ScriptUnsupportedException(_method.FullName, "integer operation on floats");
            // Only two R4 operands stay single; R4 with R8 gives R8.
            bool single = a == St.R4 && b == St.R4;
            Push(single ? St.R4 : St.R8);
            return new Instr { Op = single ? f4!.Value : f8.Value };
        }
        if (a == St.I4 && b == St.I4)
        {
            Push(St.I4);
            return new Instr { Op = i4 };
        }
        if ((a == St.Ptr) != (b == St.Ptr) && i8 is Op.AddL or Op.SubL)
        {
            // Pointer plus offset stays a pointer; an offset plus a pointer takes the pointer's target.
            Push(St.Ptr);
            return new Instr { Op = b == St.Ptr && i8 == Op.AddL ? Op.AddToPointer : i8 };
        }
        // A 32-bit operand mixed with a native-size one lands here and yields St.I, using the
        // 64-bit opcode.
        Push(a == St.I8 || b == St.I8 ? St.I8 : St.I);
        return new Instr { Op = i8 };
    }

    private Instr Shift(Op i4, Op i8)
    {
        // The shift count's type is dropped without affecting the choice; the shifted value's
        // entry stays as the result type.
        Pop();
        var a = _stack[^1];
        return new Instr { Op = a == St.I4 ? i4 : i8 };
    }

    private int Domain(St a, St b)
    {
        // Order matters: Int64 is the fallback, so floats and references must be caught first.
        if (a is St.R4 or St.R8 || b is St.R4 or St.R8) return CmpDomain.Float;
        if (a is St.Obj or St.Ref or St.Val || b is St.Obj or St.Ref or St.Val) return CmpDomain.Ref;
        if (a == St.I4 && b == St.I4) return CmpDomain.Int32;
        return CmpDomain.Int64;
    }

    private Instr Compare(int code)
    {
        var b = Pop();
        var a = Pop();
        Push(St.I4);
        // For example, Lt (8) on Int64 (1) gives 8 * 4 + 1 = 33.
        return new Instr { Op = Op.Cmp, B = code * 4 + Domain(a, b) };
    }

    private Instr Branch(Instruction ins, int code)
    {
        var b = Pop();
        var a = Pop();
        int target = Target(ins);
        Mark(target);
        int dom = Domain(a, b);
        if (dom is CmpDomain.Int32 or CmpDomain.Int64)
        {
            // The fast opcodes carry no domain, so both integer widths share them. Unsigned
            // orderings such as LtUn give null and take the general BrCmp below.
            Op? fast = code switch
            {
                CmpCode.Eq => Op.BeqI,
                CmpCode.NeUn => Op.BneI,
                CmpCode.Lt => Op.BltI,
                CmpCode.Le => Op.BleI,
                CmpCode.Gt => Op.BgtI,
                CmpCode.Ge => Op.BgeI,
                _ => null,
            };
            if (fast != null) return new Instr { Op = fast.Value, A = target };
        }
        return new Instr { Op = Op.BrCmp, A = target, B = code * 4 + dom };
    }
}

internal static class CmpCode
{
    public const int Eq = 0, NeUn = 1, Ge = 2, GeUn = 3, Gt = 4, GtUn = 5, Le = 6, LeUn = 7, Lt = 8, LtUn = 9;
}

internal static class CmpDomain
{
    /// <summary>
    /// Values must stay within 0 to 3, or code * 4 + domain would run into the next code's range.
    /// </summary>
    public const int Int32 = 0, Int64 = 1, Float = 2, Ref = 3;
}

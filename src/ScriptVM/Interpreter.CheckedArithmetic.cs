/*
 * Executes one numeric instruction per call on the interpreter's evaluation stack, chosen by
 * opcode. A binary case pops the right operand and overwrites the left one's slot with the result;
 * the conversions and the finite check work on the top slot and leave the depth alone. Failures
 * leave as .NET exceptions, so the caller has no status to test.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ScriptVM;

// Checked arithmetic and the unsigned and checked conversions: rare in script code, so they run
// here, out of the dispatch loop, whose size decides how well the JIT keeps its state in registers.
public sealed partial class Interpreter
{
    /// <summary>
    /// The top value sits at sp - 1. A binary case lowers the caller's sp before computing, so if
    /// the operation throws, sp is already one lower while the left operand's slot keeps its old
    /// value.
    /// </summary>
    private void CheckedArithmeticOp(ref Instr ins, ref int sp)
    {
        // Indexing from this reference skips array bounds checks: the caller must guarantee two
        // operands for a binary case and one otherwise. The uint cast zero-extends the index,
        // which must not be negative.
        ref Slot stack0 = ref MemoryMarshal.GetArrayDataReference(Stack);
        switch (ins.Op)
        {
            // The casts take the low 32 bits as unsigned: -1 divided by 2 gives 4294967295 / 2 =
            // 2147483647, where signed division gives 0. The int cast stores the quotient
            // sign-extended; a zero divisor throws DivideByZeroException.
            case Op.DivUnI: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits = (int)((uint)Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits / (uint)Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits); break;
            case Op.RemUnI: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits = (int)((uint)Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits % (uint)Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits); break;
            case Op.DivUnL: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits = (long)((ulong)Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits / (ulong)Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits); break;
            case Op.RemUnL: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits = (long)((ulong)Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits % (ulong)Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits); break;
            // The operand casts are checked too, so Bits outside the int range throw
            // OverflowException before the addition; 2147483647 + 1 throws in the addition itself.
            case Op.AddOvfI: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits = checked((int)Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits + (int)Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits); break;
            case Op.AddOvfUnI: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits = (int)checked((uint)Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits + (uint)Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits); break;
            case Op.SubOvfI: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits = checked((int)Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits - (int)Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits); break;
            case Op.SubOvfUnI: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits = (int)checked((uint)Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits - (uint)Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits); break;
            case Op.MulOvfI: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits = checked((int)Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits * (int)Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits); break;
            case Op.MulOvfUnI: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits = (int)checked((uint)Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits * (uint)Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits); break;
            case Op.AddOvfL: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits = checked(Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits + Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits); break;
            case Op.AddOvfUnL: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits = (long)checked((ulong)Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits + (ulong)Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits); break;
            case Op.SubOvfL: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits = checked(Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits - Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits); break;
            case Op.SubOvfUnL: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits = (long)checked((ulong)Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits - (ulong)Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits); break;
            case Op.MulOvfL: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits = checked(Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits * Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits); break;
            case Op.MulOvfUnL: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits = (long)checked((ulong)Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits * (ulong)Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits); break;
            // Converts the top slot in place; only the final flag differs in the next case.
            case Op.ConvOvf: Arith.ConvOvf(ref Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)), ins.A, ins.B, false); break;
            case Op.ConvOvfUn: Arith.ConvOvf(ref Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)), ins.A, ins.B, true); break;
            case Op.CkFinite:
                // Infinities are rejected as well as NaN; a finite value stays on the stack
                // unchanged.
                if (!double.IsFinite(Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).R8)) throw new ArithmeticException("Function does not accept floating point Not-a-Number values.");
                break;
            default:
                // Routing another opcode here needs a case above, or it throws.
                throw new InvalidProgramException("unexpected instruction " + ins.Op);
        }
    }
}

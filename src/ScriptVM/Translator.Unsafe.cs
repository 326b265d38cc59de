/*
 * Translates the stackalloc and typed-reference opcodes that One routes here; each pops one
 * operand and pushes one result on the simulated stack.
 */
using Mono.Cecil;
using Mono.Cecil.Cil;
using CilOp = Mono.Cecil.Cil.Code;

namespace ScriptVM;

// stackalloc into a pointer and typed references (__makeref, __reftype, __refvalue).
internal sealed partial class Translator
{
    private Instr UnsafeInstr(Instruction ins, int at)
    {
        switch (ins.OpCode.Code)
        {
            case CilOp.Localloc:
                Pop();
                Push(St.Ptr);
                return new Instr { Op = Op.LocAlloc };
            case CilOp.Mkrefany:
                Pop();
                Push(St.Obj);
                return new Instr { Op = Op.MkRefAny, O = TypeOperand(ins) };
            case CilOp.Refanytype:
                Pop();
                Push(St.Val);
                return new Instr { Op = Op.RefAnyType };
            // Stands for Refanyval, the last of the four opcodes One sends here; an opcode routed
            // here without its own case would be translated as Refanyval.
            default:
                Pop();
                Push(St.Ref);
                return new Instr { Op = Op.RefAnyVal, O = TypeOperand(ins) };
        }
    }
}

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
                if (StackallocIntoSpan(at))
                    throw new ScriptUnsupportedException(_method.FullName, "stackalloc into a span (spans are not supported; use a pointer or an array)");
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
            default:
                Pop();
                Push(St.Ref);
                return new Instr { Op = Op.RefAnyVal, O = TypeOperand(ins) };
        }
    }

    // The compiler wraps a stackalloc that initialises a span in the span's pointer constructor.
    private bool StackallocIntoSpan(int at)
    {
        var ins = _body.Instructions;
        for (int i = at + 1; i < ins.Count && i <= at + 4; i++)
            if (ins[i].OpCode.Code == CilOp.Newobj && ins[i].Operand is MethodReference { DeclaringType: { } dt } && dt.Namespace == "System" && dt.Name is "Span`1" or "ReadOnlySpan`1")
                return true;
        return false;
    }
}

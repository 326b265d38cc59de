using System.Runtime.CompilerServices;
using Mono.Cecil.Cil;
using CilOp = Mono.Cecil.Cil.Code;

namespace ScriptVM;

// cpblk and initblk over the interpreter's pointers, and the address of a field's constant data,
// which is how the compiler fills an initialised stackalloc and makes a span of constant bytes.
internal sealed partial class Translator
{
    private static readonly RedirectedCall CopyBlockCall = new(typeof(Unsafe).GetMethod(nameof(Unsafe.CopyBlock), [typeof(byte).MakeByRefType(), typeof(byte).MakeByRefType(), typeof(uint)])!, [], 3);
    private static readonly RedirectedCall InitBlockCall = new(typeof(Unsafe).GetMethod(nameof(Unsafe.InitBlock), [typeof(byte).MakeByRefType(), typeof(byte), typeof(uint)])!, [], 3);

    private Instr BlockInstr(Instruction ins)
    {
        Pop(3);
        return ins.OpCode.Code == CilOp.Cpblk
            ? new Instr { Op = Op.CallRedirected, O = ((Redirection)ByteBlockRedirections.CopyBlock, CopyBlockCall) }
            : new Instr { Op = Op.CallRedirected, O = ((Redirection)ByteBlockRedirections.InitBlock, InitBlockCall) };
    }

    // One block per site over the field's bytes: the data is constant, read through the pointer.
    private Instr? ConstantDataAddress(object field)
    {
        if (field is not ScriptField { IsStatic: true, Definition.InitialValue: { Length: > 0 } data }) return null;
        Push(St.Ptr);
        var block = new PointerMemory((byte[])data.Clone()) { IsConstant = true };
        Redirection address = (_, s, sp, _, _) =>
        {
            s[sp] = block.Pointer(0);
            return sp + 1;
        };
        return new Instr { Op = Op.CallRedirected, O = (address, CopyBlockCall) };
    }
}

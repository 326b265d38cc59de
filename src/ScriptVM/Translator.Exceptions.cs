using Mono.Cecil;
using Mono.Cecil.Cil;
using CilOp = Mono.Cecil.Cil.Code;

namespace ScriptVM;

// Throwing and the control transfers of protected regions (leave lists the finallies it runs).
internal sealed partial class Translator
{
    // fallsThrough is false for every instruction here.
    private Instr ExceptionInstr(Instruction ins, int at, ExceptionRegion[] regions, out bool fallsThrough)
    {
        var c = ins.OpCode.Code;
        switch (c)
        {
            case CilOp.Throw:
                Pop();
                fallsThrough = false;
                return new Instr { Op = Op.Throw };
            case CilOp.Rethrow:
                fallsThrough = false;
                return new Instr { Op = Op.Rethrow };
            case CilOp.Leave: case CilOp.Leave_S:
            {
                int target = Target(ins);
                var finallies = new List<int>();
                for (int r = 0; r < regions.Length; r++)
                    if (regions[r].Kind == RegionKind.Finally && regions[r].InTry(at) && !regions[r].InTry(target)) finallies.Add(r);
                // B = 1: nothing was left on the stack, so a branch to the leave may go where it goes.
                int empty = _stack.Count == 0 ? 1 : 0;
                _stack.Clear();
                Mark(target);
                fallsThrough = false;
                return new Instr { Op = Op.Leave, A = target, B = empty, O = finallies.ToArray() };
            }
            case CilOp.Endfinally:
                _stack.Clear();
                fallsThrough = false;
                return new Instr { Op = Op.EndFinally };
            case CilOp.Endfilter:
                Pop();
                fallsThrough = false;
                return new Instr { Op = Op.EndFilter };
            default:
                throw new InvalidOperationException("not a CIL opcode of this group: " + c);
        }
    }
}

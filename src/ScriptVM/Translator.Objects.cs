/*
 * Turns a CIL instruction that works on boxes, casts, addresses or tokens into one interpreter
 * instruction, keeping the translator's model of the evaluation stack in step. ObjectInstr picks
 * the case, applies its pops and pushes, and usually puts the resolved type or method in O, so
 * that lookup happens at translation. The typed ldind and stind forms go through LdInd and StInd,
 * and so share LdObj and StObj with ldobj and stobj. Token builds the operand of ldtoken.
 */
using System.Reflection;
using Mono.Cecil;
using Mono.Cecil.Cil;
using CilOp = Mono.Cecil.Cil.Code;

namespace ScriptVM;

// Boxing, type tests, object copies, indirect loads and stores, tokens and function pointers.
internal sealed partial class Translator
{
    /// <summary>
    /// Each case must change the modelled stack as the CIL opcode changes the real one: ldobj takes
    /// an address and leaves a value of the operand's type. A missed Pop or Push would shift the
    /// slot kinds that later instructions are translated against.
    /// </summary>
    private Instr ObjectInstr(Instruction ins)
    {
        var c = ins.OpCode.Code;
        switch (c)
        {
            case CilOp.Box:
            {
                Pop();
                Push(St.Obj);
                return new Instr { Op = Op.Box, O = TypeOperand(ins) };
            }
            case CilOp.Unbox:
                Pop();
                Push(St.Ref);
                return new Instr { Op = Op.Unbox, O = TypeOperand(ins) };
            case CilOp.Unbox_Any:
            {
                Pop();
                var t = TypeOperand(ins);
                Push(t);
                return new Instr { Op = Op.UnboxAny, O = t };
            }
            // castclass and isinst replace one object reference with another, so the modelled
            // stack needs no change.
            case CilOp.Castclass:
                return new Instr { Op = Op.CastClass, O = TypeOperand(ins) };
            case CilOp.Isinst:
                return new Instr { Op = Op.IsInst, O = TypeOperand(ins) };
            case CilOp.Initobj:
                Pop();
                return new Instr { Op = Op.InitObj, O = TypeOperand(ins) };
            case CilOp.Ldobj:
            {
                Pop();
                var t = TypeOperand(ins);
                Push(t);
                return new Instr { Op = Op.LdObj, O = t };
            }
            case CilOp.Stobj:
                Pop(2);
                return new Instr { Op = Op.StObj, O = TypeOperand(ins) };
            case CilOp.Cpobj:
                Pop(2);
                return new Instr { Op = Op.CpObj, O = TypeOperand(ins) };
            // Small loads come in two signs because widening differs: the byte 0xFF loads as -1
            // through I1 and as 255 through U1. CIL has one 8-byte integer load for both signs.
            case CilOp.Ldind_I1: return LdInd(typeof(sbyte));
            case CilOp.Ldind_U1: return LdInd(typeof(byte));
            case CilOp.Ldind_I2: return LdInd(typeof(short));
            case CilOp.Ldind_U2: return LdInd(typeof(ushort));
            case CilOp.Ldind_I4: return LdInd(typeof(int));
            case CilOp.Ldind_U4: return LdInd(typeof(uint));
            case CilOp.Ldind_I8: return LdInd(typeof(long));
            case CilOp.Ldind_I: return LdInd(typeof(nint));
            case CilOp.Ldind_R4: return LdInd(typeof(float));
            case CilOp.Ldind_R8: return LdInd(typeof(double));
            case CilOp.Ldind_Ref: return LdInd(typeof(object));
            // A store only cuts the value to its width, which gives the same bits for either sign,
            // so signed types cover unsigned stores too.
            case CilOp.Stind_I1: return StInd(typeof(sbyte));
            case CilOp.Stind_I2: return StInd(typeof(short));
            case CilOp.Stind_I4: return StInd(typeof(int));
            case CilOp.Stind_I8: return StInd(typeof(long));
            case CilOp.Stind_I: return StInd(typeof(nint));
            case CilOp.Stind_R4: return StInd(typeof(float));
            case CilOp.Stind_R8: return StInd(typeof(double));
            case CilOp.Stind_Ref: return StInd(typeof(object));
            case CilOp.Sizeof:
            {
                var t = TypeOperand(ins);
                if (!t.IsPrimitiveKind) throw new ScriptUnsupportedException(_method.FullName, "sizeof of a non-primitive type");
                Push(St.I4);
                return new Instr { Op = Op.LdcI, L = System.Runtime.InteropServices.Marshal.SizeOf(t.Clr) };
            }
            case CilOp.Ldtoken:
                Push(St.Val);
                return new Instr { Op = Op.LdToken, O = Token(ins.Operand) };
            case CilOp.Ldftn:
                Push(St.I);
                return new Instr { Op = Op.LdFtn, O = _ts.ResolveMethodTarget((MethodReference)ins.Operand, _ctx) };
            case CilOp.Ldvirtftn:
                // Unlike ldftn, this consumes a receiver, because the method finally chosen
                // depends on the object; O holds the target resolved from the declared reference.
                Pop();
                Push(St.I);
                return new Instr { Op = Op.LdVirtFtn, O = _ts.ResolveMethodTarget((MethodReference)ins.Operand, _ctx) };
            default:
                // Getting here means the opcode was routed to the wrong method, not that the
                // script uses something unsupported, hence the different exception type.
                throw new InvalidOperationException("not a CIL opcode of this group: " + c);
        }
    }

    /// <summary>
    /// A script field brings its initial bytes along, while a native field becomes its reflection
    /// handle; the cast to object lets both arms share one type.
    /// </summary>
    private object Token(object operand) => operand switch
    {
        FieldReference fr => _ts.ResolveField(fr, _ctx) is ScriptField sf ? new FieldToken(sf.Definition.InitialValue, sf) : (object)((FieldInfo)_ts.ResolveField(fr, _ctx)).FieldHandle,
        TypeReference tr => new TypeToken(_ts.Resolve(tr, _ctx)),
        MethodReference mr => new MethodToken(_ts.ResolveMethodTarget(mr, _ctx)),
        _ => throw new ScriptUnsupportedException(_method.FullName, "this ldtoken operand"),
    };

    private Instr LdInd(Type t)
    {
        Pop();
        var v = _ts.NativeOrShaped(t);
        Push(v);
        return new Instr { Op = Op.LdObj, O = v };
    }

    private Instr StInd(Type t)
    {
        Pop(2);
        return new Instr { Op = Op.StObj, O = _ts.NativeOrShaped(t) };
    }
}

/// <summary>
/// Record equality compares Data by reference, so equal bytes in two arrays do not make equal
/// tokens.
/// </summary>
internal sealed record FieldToken(byte[] Data, ScriptField Field);
internal sealed record TypeToken(VType Type);
internal sealed record MethodToken(object Method);

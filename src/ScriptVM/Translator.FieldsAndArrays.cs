using System.Reflection;
using Mono.Cecil;
using Mono.Cecil.Cil;
using CilOp = Mono.Cecil.Cil.Code;

namespace ScriptVM;

// Field access (script fields by slot index, native fields through a site) and array instructions.
internal sealed partial class Translator
{
    private Instr ArrayInstr(Instruction ins)
    {
        var c = ins.OpCode.Code;
        switch (c)
        {
            case CilOp.Newarr:
            {
                Pop();
                Push(St.Obj);
                return new Instr { Op = Op.NewArr, O = TypeOperand(ins) };
            }
            case CilOp.Ldlen:
                Pop();
                Push(St.I);
                return new Instr { Op = Op.LdLen };
            case CilOp.Ldelem_I1: return LdElem(typeof(sbyte));
            case CilOp.Ldelem_U1: return LdElem(typeof(byte));
            case CilOp.Ldelem_I2: return LdElem(typeof(short));
            case CilOp.Ldelem_U2: return LdElem(typeof(ushort));
            case CilOp.Ldelem_I4: return LdElem(typeof(int));
            case CilOp.Ldelem_U4: return LdElem(typeof(uint));
            case CilOp.Ldelem_I8: return LdElem(typeof(long));
            case CilOp.Ldelem_I: return LdElem(typeof(nint));
            case CilOp.Ldelem_R4: return LdElem(typeof(float));
            case CilOp.Ldelem_R8: return LdElem(typeof(double));
            case CilOp.Ldelem_Ref: return LdElem(typeof(object));
            case CilOp.Ldelem_Any: return LdElem(TypeOperand(ins));
            case CilOp.Ldelema:
                Pop(2);
                Push(St.Ref);
                return new Instr { Op = Op.LdElemA, O = TypeOperand(ins) };
            case CilOp.Stelem_I1: return StElem(typeof(sbyte));
            case CilOp.Stelem_I2: return StElem(typeof(short));
            case CilOp.Stelem_I4: return StElem(typeof(int));
            case CilOp.Stelem_I8: return StElem(typeof(long));
            case CilOp.Stelem_I: return StElem(typeof(nint));
            case CilOp.Stelem_R4: return StElem(typeof(float));
            case CilOp.Stelem_R8: return StElem(typeof(double));
            case CilOp.Stelem_Ref: return StElem(typeof(object));
            case CilOp.Stelem_Any: return StElem(TypeOperand(ins));
            default:
                throw new InvalidOperationException("not a CIL opcode of this group: " + c);
        }
    }

    private Instr LdElem(Type t) => LdElem(_ts.NativeOrShaped(t));

    private Instr LdElem(VType t)
    {
        Pop(2);
        Push(t);
        return new Instr { Op = t.IsValueKind ? Op.LdElemCopy : t.Kind == SlotKind.Obj ? Op.LdElemRef : Op.LdElem, O = t };
    }

    private Instr StElem(Type t) => StElem(_ts.NativeOrShaped(t));

    private Instr StElem(VType t)
    {
        Pop(3);
        return new Instr { Op = t.Kind is SlotKind.Obj or SlotKind.Struct ? Op.StElemRef : Op.StElem, O = t };
    }

    // Whether a native field's script struct value is a box native code holds (NativeFieldSite.KeepsBoxes):
    // no type argument of its type is a script struct, or the field is one the script reads as an
    // object or interface beside such arguments (Item2 of an (S, IFoo) tuple).
    private bool FieldKeepsBoxes(FieldReference field)
    {
        if (field.DeclaringType is not GenericInstanceType gt) return true;
        if (!gt.GenericArguments.Any(a => _ts.Resolve(a, _ctx) is ScriptType { IsValueKind: true })) return true;
        return field.FieldType is GenericParameter { Type: GenericParameterType.Type } gp && gp.Position < gt.GenericArguments.Count
            && _ts.Resolve(gt.GenericArguments[gp.Position], _ctx).Kind == SlotKind.Obj;
    }

    private Instr Field(Instruction ins, CilOp c)
    {
        var f = _ts.ResolveField((FieldReference)ins.Operand, _ctx);
        if (c == CilOp.Ldsflda && ConstantDataAddress(f) is { } constantData) return constantData;
        bool isStatic = c is CilOp.Ldsfld or CilOp.Ldsflda or CilOp.Stsfld;
        if (!isStatic) Pop();
        if (c is CilOp.Stfld or CilOp.Stsfld) Pop();
        if (f is ScriptField sf)
        {
            var ft = sf.FieldType;
            if (c is CilOp.Ldfld or CilOp.Ldsfld) Push(ft);
            else if (c is CilOp.Ldflda or CilOp.Ldsflda) Push(St.Ref);
            if (isStatic)
                return new Instr
                {
                    Op = c switch { CilOp.Ldsfld => ft.IsValueKind ? Op.LdSFldCopy : Op.LdSFld, CilOp.Ldsflda => Op.LdSFldA, _ => Op.StSFld },
                    A = sf.Index, O = sf,
                };
            return new Instr
            {
                Op = c switch { CilOp.Ldfld => ft.IsValueKind ? Op.LdFldCopy : IsNumber(ft) ? Op.LdFldNum : Op.LdFld, CilOp.Ldflda => Op.LdFldA, _ => IsNumber(ft) ? Op.StFldNum : Op.StFld },
                A = sf.Index, O = sf,
            };
        }
        var fi = (FieldInfo)f;
        var (get, set) = _method.DeclaringType.Domain.Bindings.For(fi);
        var site = new NativeFieldSite(fi, _ts.NativeOrShaped(fi.FieldType), get, set)
        {
            Direct = get != null ? _method.DeclaringType.Domain.Bindings.DirectFor(fi) : null,
            KeepsBoxes = FieldKeepsBoxes((FieldReference)ins.Operand),
        };
        if (c is CilOp.Ldfld or CilOp.Ldsfld) Push(site.Type);
        else if (c is CilOp.Ldflda or CilOp.Ldsflda) Push(St.Ref);
        return new Instr
        {
            Op = c switch
            {
                CilOp.Ldfld => Op.LdFldN, CilOp.Ldflda => Op.LdFldAN, CilOp.Stfld => Op.StFldN,
                CilOp.Ldsfld => Op.LdSFldN, CilOp.Ldsflda => Op.LdSFldAN, _ => Op.StSFldN,
            },
            O = site,
        };
    }
}

using System.Reflection;
using Mono.Cecil;
using Mono.Cecil.Cil;
using CilOp = Mono.Cecil.Cil.Code;

namespace ScriptVM;

// Translates one method's CIL into Instr[], one instruction per CIL instruction so branch
// targets map by index. Walks the code once while simulating the evaluation stack's types, which
// picks the arithmetic and comparison form (32/64-bit, float, reference) and whether a struct
// value must be copied.
internal sealed class Translator
{
    private enum St : byte { I4, I8, I, R4, R8, Obj, Ref, Val }

    private readonly ScriptMethod _method;
    private readonly TypeSystem _ts;
    private readonly GenericContext _ctx;
    private readonly Mono.Cecil.Cil.MethodBody _body;
    private readonly Dictionary<Instruction, int> _index = new();
    private readonly Dictionary<int, List<St>> _entryStacks = new();
    private readonly VType[] _argTypes;
    private readonly VType[] _localTypes;
    private List<St> _stack = new();
    private int _maxStack;
    private MethodReference? _currentCall;

    private Translator(ScriptMethod method)
    {
        _method = method;
        _ts = method.DeclaringType.Domain.Types;
        _ctx = method.Context;
        _body = method.Definition.Body;
        var args = new List<VType>();
        if (method.HasThis)
            args.Add(method.DeclaringType.IsValueKind ? _ts.ByRefOf(method.DeclaringType) : method.DeclaringType);
        args.AddRange(method.Parameters);
        _argTypes = args.ToArray();
        _localTypes = _body.Variables.Select(v => ResolveLocal(v.VariableType)).ToArray();
    }

    public static MethodBody Translate(ScriptMethod m)
    {
        var def = m.Definition;
        if (def.CustomAttributes.Any(a => a.AttributeType.FullName == "System.Runtime.CompilerServices.AsyncStateMachineAttribute"))
            throw new ScriptUnsupportedException(m.FullName, "async methods");
        if (def.IsPInvokeImpl || def.IsInternalCall)
            throw new ScriptUnsupportedException(m.FullName, "native (P/Invoke) methods");
        if (!def.HasBody)
            throw new ScriptUnsupportedException(m.FullName, def.IsAbstract ? "calling an abstract method" : "a method without a body");
        try
        {
            return new Translator(m).Run();
        }
        catch (ScriptUnsupportedException e) when (e.Member != m.FullName)
        {
            throw new ScriptUnsupportedException(m.FullName, e.Member.Contains("::") ? e.Feature : e.Member + ": " + e.Feature);
        }
    }

    private VType ResolveLocal(TypeReference t)
    {
        if (t is PinnedType || t is PointerType) throw new ScriptUnsupportedException(_method.FullName, "pointers");
        return _ts.Resolve(t, _ctx);
    }

    private MethodBody Run()
    {
        var ins = _body.Instructions;
        for (int i = 0; i < ins.Count; i++) _index[ins[i]] = i;
        var regions = _body.ExceptionHandlers.Select(h => new ExceptionRegion
        {
            Kind = h.HandlerType switch
            {
                ExceptionHandlerType.Catch => RegionKind.Catch,
                ExceptionHandlerType.Filter => RegionKind.Filter,
                ExceptionHandlerType.Finally => RegionKind.Finally,
                _ => RegionKind.Fault,
            },
            TryStart = _index[h.TryStart],
            TryEnd = h.TryEnd == null ? ins.Count : _index[h.TryEnd],
            HandlerStart = _index[h.HandlerStart],
            HandlerEnd = h.HandlerEnd == null ? ins.Count : _index[h.HandlerEnd],
            FilterStart = h.FilterStart == null ? -1 : _index[h.FilterStart],
            CatchType = h.CatchType == null ? null : _ts.Resolve(h.CatchType, _ctx),
        }).ToArray();
        foreach (var r in regions)
        {
            if (r.Kind is RegionKind.Catch or RegionKind.Filter) _entryStacks[r.HandlerStart] = [St.Obj];
            else _entryStacks[r.HandlerStart] = [];
            if (r.Kind == RegionKind.Filter) _entryStacks[r.FilterStart] = [St.Obj];
        }

        var code = new Instr[ins.Count];
        var offsets = new int[ins.Count];
        bool fallsThrough = true;
        for (int i = 0; i < ins.Count; i++)
        {
            if (_entryStacks.TryGetValue(i, out var entry)) _stack = [.. entry];
            else if (!fallsThrough) _stack = [];
            offsets[i] = ins[i].Offset;
            try
            {
                code[i] = One(ins[i], i, regions, out fallsThrough);
            }
            catch (ScriptUnsupportedException) { throw; }
            catch (Exception e) when (e is MissingMemberException or TypeLoadException or IOException or BadImageFormatException)
            {
                // A member the script cannot reach fails when the instruction runs, like the runtime.
                code[i] = new Instr { Op = Op.Throw, O = e };
                fallsThrough = false;
            }
            _maxStack = Math.Max(_maxStack, _stack.Count);
        }
        return new MethodBody
        {
            Code = code,
            ArgCount = _argTypes.Length,
            LocalCount = _localTypes.Length,
            LocalTypes = _localTypes,
            MaxStack = _maxStack + 2,
            Regions = regions,
            IlOffsets = offsets,
        };
    }

    private static St Of(VType t) => t.Kind switch
    {
        SlotKind.I4 => St.I4,
        SlotKind.I8 => St.I8,
        SlotKind.I => St.I,
        SlotKind.R4 => St.R4,
        SlotKind.R8 => St.R8,
        SlotKind.ByRef => St.Ref,
        SlotKind.Struct or SlotKind.NStruct or SlotKind.Nullable => St.Val,
        _ => St.Obj,
    };

    private void Push(St s) => _stack.Add(s);
    private void Push(VType t) { if (t.Kind != SlotKind.Void) _stack.Add(Of(t)); }
    private St Pop() { var s = _stack[^1]; _stack.RemoveAt(_stack.Count - 1); return s; }
    private void Pop(int n) { for (int i = 0; i < n; i++) Pop(); }

    private void Mark(int target)
    {
        if (!_entryStacks.ContainsKey(target)) _entryStacks[target] = [.. _stack];
    }

    private int Target(Instruction i) => _index[(Instruction)i.Operand];

    private VType TypeOperand(Instruction i) => _ts.Resolve((TypeReference)i.Operand, _ctx);

    private Instr One(Instruction ins, int at, ExceptionRegion[] regions, out bool fallsThrough)
    {
        fallsThrough = true;
        var c = ins.OpCode.Code;
        switch (c)
        {
            case CilOp.Nop: case CilOp.Volatile: case CilOp.Tail: case CilOp.Readonly: case CilOp.Unaligned:
            case CilOp.Constrained: case CilOp.Break:
                return new Instr { Op = Op.Nop };
            case CilOp.Ldc_I4_M1: case CilOp.Ldc_I4_0: case CilOp.Ldc_I4_1: case CilOp.Ldc_I4_2: case CilOp.Ldc_I4_3:
            case CilOp.Ldc_I4_4: case CilOp.Ldc_I4_5: case CilOp.Ldc_I4_6: case CilOp.Ldc_I4_7: case CilOp.Ldc_I4_8:
                Push(St.I4);
                return new Instr { Op = Op.LdcI, L = c - CilOp.Ldc_I4_0 };
            case CilOp.Ldc_I4_S:
                Push(St.I4);
                return new Instr { Op = Op.LdcI, L = (sbyte)ins.Operand };
            case CilOp.Ldc_I4:
                Push(St.I4);
                return new Instr { Op = Op.LdcI, L = (int)ins.Operand };
            case CilOp.Ldc_I8:
                Push(St.I8);
                return new Instr { Op = Op.LdcI, L = (long)ins.Operand };
            case CilOp.Ldc_R4:
                Push(St.R4);
                return new Instr { Op = Op.LdcR, L = BitConverter.DoubleToInt64Bits((float)ins.Operand) };
            case CilOp.Ldc_R8:
                Push(St.R8);
                return new Instr { Op = Op.LdcR, L = BitConverter.DoubleToInt64Bits((double)ins.Operand) };
            case CilOp.Ldnull:
                Push(St.Obj);
                return new Instr { Op = Op.LdNull };
            case CilOp.Ldstr:
                Push(St.Obj);
                return new Instr { Op = Op.LdStr, O = (string)ins.Operand };

            case CilOp.Ldarg_0: case CilOp.Ldarg_1: case CilOp.Ldarg_2: case CilOp.Ldarg_3:
                return LoadVar(c - CilOp.Ldarg_0);
            case CilOp.Ldarg_S: case CilOp.Ldarg:
                return LoadVar(ArgIndex(ins));
            case CilOp.Ldloc_0: case CilOp.Ldloc_1: case CilOp.Ldloc_2: case CilOp.Ldloc_3:
                return LoadVar(_argTypes.Length + (c - CilOp.Ldloc_0));
            case CilOp.Ldloc_S: case CilOp.Ldloc:
                return LoadVar(_argTypes.Length + ((VariableDefinition)ins.Operand).Index);
            case CilOp.Starg_S: case CilOp.Starg:
                Pop();
                return new Instr { Op = Op.StVar, A = ArgIndex(ins) };
            case CilOp.Stloc_0: case CilOp.Stloc_1: case CilOp.Stloc_2: case CilOp.Stloc_3:
                Pop();
                return new Instr { Op = Op.StVar, A = _argTypes.Length + (c - CilOp.Stloc_0) };
            case CilOp.Stloc_S: case CilOp.Stloc:
                Pop();
                return new Instr { Op = Op.StVar, A = _argTypes.Length + ((VariableDefinition)ins.Operand).Index };
            case CilOp.Ldarga_S: case CilOp.Ldarga:
                Push(St.Ref);
                return new Instr { Op = Op.LdVarA, A = ArgIndex(ins), O = _argTypes[ArgIndex(ins)] };
            case CilOp.Ldloca_S: case CilOp.Ldloca:
            {
                int idx = ((VariableDefinition)ins.Operand).Index;
                Push(St.Ref);
                return new Instr { Op = Op.LdVarA, A = _argTypes.Length + idx, O = _localTypes[idx] };
            }
            case CilOp.Dup:
            {
                var t = _stack[^1];
                Push(t);
                return new Instr { Op = t == St.Val ? Op.DupCopy : Op.Dup };
            }
            case CilOp.Pop:
                Pop();
                return new Instr { Op = Op.Pop };

            case CilOp.Add: return Arith(Op.AddI, Op.AddL, Op.AddF, Op.AddF4);
            case CilOp.Sub: return Arith(Op.SubI, Op.SubL, Op.SubF, Op.SubF4);
            case CilOp.Mul: return Arith(Op.MulI, Op.MulL, Op.MulF, Op.MulF4);
            case CilOp.Div: return Arith(Op.DivI, Op.DivL, Op.DivF, Op.DivF4);
            case CilOp.Rem: return Arith(Op.RemI, Op.RemL, Op.RemF, Op.RemF4);
            case CilOp.Div_Un: return Arith(Op.DivUnI, Op.DivUnL, null, null);
            case CilOp.Rem_Un: return Arith(Op.RemUnI, Op.RemUnL, null, null);
            case CilOp.And: return Arith(Op.And, Op.And, null, null);
            case CilOp.Or: return Arith(Op.Or, Op.Or, null, null);
            case CilOp.Xor: return Arith(Op.Xor, Op.Xor, null, null);
            case CilOp.Add_Ovf: return Arith(Op.AddOvfI, Op.AddOvfL, null, null);
            case CilOp.Add_Ovf_Un: return Arith(Op.AddOvfUnI, Op.AddOvfUnL, null, null);
            case CilOp.Sub_Ovf: return Arith(Op.SubOvfI, Op.SubOvfL, null, null);
            case CilOp.Sub_Ovf_Un: return Arith(Op.SubOvfUnI, Op.SubOvfUnL, null, null);
            case CilOp.Mul_Ovf: return Arith(Op.MulOvfI, Op.MulOvfL, null, null);
            case CilOp.Mul_Ovf_Un: return Arith(Op.MulOvfUnI, Op.MulOvfUnL, null, null);
            case CilOp.Shl: return Shift(Op.ShlI, Op.ShlL);
            case CilOp.Shr: return Shift(Op.ShrI, Op.ShrL);
            case CilOp.Shr_Un: return Shift(Op.ShrUnI, Op.ShrUnL);
            case CilOp.Neg:
            {
                var t = _stack[^1];
                return new Instr { Op = t is St.R4 or St.R8 ? Op.NegF : t == St.I4 ? Op.NegI : Op.NegL };
            }
            case CilOp.Not:
                return new Instr { Op = _stack[^1] == St.I4 ? Op.NotI : Op.Not };

            case CilOp.Conv_I1: return Conv(c, ConvTarget.I1);
            case CilOp.Conv_I2: return Conv(c, ConvTarget.I2);
            case CilOp.Conv_I4: return Conv(c, ConvTarget.I4);
            case CilOp.Conv_I8: return Conv(c, ConvTarget.I8);
            case CilOp.Conv_U1: return Conv(c, ConvTarget.U1);
            case CilOp.Conv_U2: return Conv(c, ConvTarget.U2);
            case CilOp.Conv_U4: return Conv(c, ConvTarget.U4);
            case CilOp.Conv_U8: return Conv(c, ConvTarget.U8);
            case CilOp.Conv_I: return Conv(c, ConvTarget.I8, St.I);
            case CilOp.Conv_U: return Conv(c, ConvTarget.U8, St.I);
            case CilOp.Conv_R4: return Conv(c, ConvTarget.R4);
            case CilOp.Conv_R8: return Conv(c, ConvTarget.R8);
            case CilOp.Conv_R_Un: return Conv(c, ConvTarget.RUn);
            case CilOp.Conv_Ovf_I1: case CilOp.Conv_Ovf_I1_Un: return Conv(c, ConvTarget.I1);
            case CilOp.Conv_Ovf_I2: case CilOp.Conv_Ovf_I2_Un: return Conv(c, ConvTarget.I2);
            case CilOp.Conv_Ovf_I4: case CilOp.Conv_Ovf_I4_Un: return Conv(c, ConvTarget.I4);
            case CilOp.Conv_Ovf_I8: case CilOp.Conv_Ovf_I8_Un: return Conv(c, ConvTarget.I8);
            case CilOp.Conv_Ovf_U1: case CilOp.Conv_Ovf_U1_Un: return Conv(c, ConvTarget.U1);
            case CilOp.Conv_Ovf_U2: case CilOp.Conv_Ovf_U2_Un: return Conv(c, ConvTarget.U2);
            case CilOp.Conv_Ovf_U4: case CilOp.Conv_Ovf_U4_Un: return Conv(c, ConvTarget.U4);
            case CilOp.Conv_Ovf_U8: case CilOp.Conv_Ovf_U8_Un: return Conv(c, ConvTarget.U8);
            case CilOp.Conv_Ovf_I: case CilOp.Conv_Ovf_I_Un: return Conv(c, ConvTarget.I8, St.I);
            case CilOp.Conv_Ovf_U: case CilOp.Conv_Ovf_U_Un: return Conv(c, ConvTarget.U8, St.I);
            case CilOp.Ckfinite:
                return new Instr { Op = Op.CkFinite };

            case CilOp.Ceq: return Compare(CmpCode.Eq);
            case CilOp.Cgt: return Compare(CmpCode.Gt);
            case CilOp.Cgt_Un: return Compare(CmpCode.GtUn);
            case CilOp.Clt: return Compare(CmpCode.Lt);
            case CilOp.Clt_Un: return Compare(CmpCode.LtUn);

            case CilOp.Br: case CilOp.Br_S:
                Mark(Target(ins));
                fallsThrough = false;
                return new Instr { Op = Op.Br, A = Target(ins) };
            case CilOp.Brtrue: case CilOp.Brtrue_S:
            case CilOp.Brfalse: case CilOp.Brfalse_S:
            {
                var t = Pop();
                Mark(Target(ins));
                bool isTrue = c is CilOp.Brtrue or CilOp.Brtrue_S;
                bool isRef = t is St.Obj or St.Ref or St.Val;
                return new Instr { Op = isRef ? (isTrue ? Op.BrTrueRef : Op.BrFalseRef) : (isTrue ? Op.BrTrue : Op.BrFalse), A = Target(ins) };
            }
            case CilOp.Beq: case CilOp.Beq_S: return Branch(ins, CmpCode.Eq);
            case CilOp.Bne_Un: case CilOp.Bne_Un_S: return Branch(ins, CmpCode.NeUn);
            case CilOp.Bge: case CilOp.Bge_S: return Branch(ins, CmpCode.Ge);
            case CilOp.Bge_Un: case CilOp.Bge_Un_S: return Branch(ins, CmpCode.GeUn);
            case CilOp.Bgt: case CilOp.Bgt_S: return Branch(ins, CmpCode.Gt);
            case CilOp.Bgt_Un: case CilOp.Bgt_Un_S: return Branch(ins, CmpCode.GtUn);
            case CilOp.Ble: case CilOp.Ble_S: return Branch(ins, CmpCode.Le);
            case CilOp.Ble_Un: case CilOp.Ble_Un_S: return Branch(ins, CmpCode.LeUn);
            case CilOp.Blt: case CilOp.Blt_S: return Branch(ins, CmpCode.Lt);
            case CilOp.Blt_Un: case CilOp.Blt_Un_S: return Branch(ins, CmpCode.LtUn);
            case CilOp.Switch:
            {
                Pop();
                var targets = ((Instruction[])ins.Operand).Select(t => _index[t]).ToArray();
                foreach (var t in targets) Mark(t);
                return new Instr { Op = Op.Switch, O = targets };
            }
            case CilOp.Ret:
                if (_method.ReturnType.Kind != SlotKind.Void) Pop();
                fallsThrough = false;
                return new Instr { Op = Op.Ret, A = _method.ReturnType.Kind == SlotKind.Void ? 0 : 1 };

            case CilOp.Ldfld: case CilOp.Ldflda: case CilOp.Stfld:
            case CilOp.Ldsfld: case CilOp.Ldsflda: case CilOp.Stsfld:
                return Field(ins, c);

            case CilOp.Newobj: case CilOp.Call: case CilOp.Callvirt:
                return CallInstr(ins, at);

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
                Pop();
                Push(St.I);
                return new Instr { Op = Op.LdVirtFtn, O = _ts.ResolveMethodTarget((MethodReference)ins.Operand, _ctx) };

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
                _stack.Clear();
                Mark(target);
                fallsThrough = false;
                return new Instr { Op = Op.Leave, A = target, O = finallies.ToArray() };
            }
            case CilOp.Endfinally:
                _stack.Clear();
                fallsThrough = false;
                return new Instr { Op = Op.EndFinally };
            case CilOp.Endfilter:
                Pop();
                fallsThrough = false;
                return new Instr { Op = Op.EndFilter };

            case CilOp.Localloc:
                throw new ScriptUnsupportedException(_method.FullName, "stackalloc");
            case CilOp.Arglist: case CilOp.Mkrefany: case CilOp.Refanytype: case CilOp.Refanyval:
                throw new ScriptUnsupportedException(_method.FullName, "variable argument lists");
            case CilOp.Jmp: case CilOp.Calli:
                throw new ScriptUnsupportedException(_method.FullName, "function pointers (" + ins.OpCode.Name + ")");
            case CilOp.Cpblk: case CilOp.Initblk:
                throw new ScriptUnsupportedException(_method.FullName, "pointers (" + ins.OpCode.Name + ")");
            default:
                throw new ScriptUnsupportedException(_method.FullName, "the opcode " + ins.OpCode.Name);
        }
    }

    private int ArgIndex(Instruction ins) => ins.Operand is ParameterDefinition p ? p.Index + (_method.HasThis ? 1 : 0) : Convert.ToInt32(ins.Operand);

    private Instr LoadVar(int offset)
    {
        var t = offset < _argTypes.Length ? _argTypes[offset] : _localTypes[offset - _argTypes.Length];
        Push(t);
        return new Instr { Op = t.IsValueKind ? Op.LdVarCopy : Op.LdVar, A = offset, O = t };
    }

    private Instr Arith(Op i4, Op i8, Op? f8, Op? f4)
    {
        var b = Pop();
        var a = Pop();
        if (a is St.Ref or St.Val or St.Obj || b is St.Ref or St.Val or St.Obj)
            throw new ScriptUnsupportedException(_method.FullName, "pointer arithmetic");
        if (a is St.R4 or St.R8 || b is St.R4 or St.R8)
        {
            if (f8 == null) throw new ScriptUnsupportedException(_method.FullName, "integer operation on floats");
            bool single = a == St.R4 && b == St.R4;
            Push(single ? St.R4 : St.R8);
            return new Instr { Op = single ? f4!.Value : f8.Value };
        }
        if (a == St.I4 && b == St.I4)
        {
            Push(St.I4);
            return new Instr { Op = i4 };
        }
        Push(a == St.I8 || b == St.I8 ? St.I8 : St.I);
        return new Instr { Op = i8 };
    }

    private Instr Shift(Op i4, Op i8)
    {
        Pop();
        var a = _stack[^1];
        return new Instr { Op = a == St.I4 ? i4 : i8 };
    }

    private Instr Conv(CilOp c, int target, St? result = null)
    {
        var src = Pop();
        var name = c.ToString();
        bool ovf = name.Contains("Ovf");
        bool un = name.EndsWith("_Un");
        Push(result ?? target switch
        {
            ConvTarget.I8 or ConvTarget.U8 => St.I8,
            ConvTarget.R4 => St.R4,
            ConvTarget.R8 or ConvTarget.RUn => St.R8,
            _ => St.I4,
        });
        int from = src switch { St.I4 => 0, St.R4 or St.R8 => 2, _ => 1 };
        if (src is St.Obj or St.Ref or St.Val)
            throw new ScriptUnsupportedException(_method.FullName, "pointers (converting an address to an integer)");
        return new Instr { Op = ovf ? (un ? Op.ConvOvfUn : Op.ConvOvf) : Op.Conv, A = target, B = from };
    }

    private int Domain(St a, St b)
    {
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

    private Instr LdElem(Type t) => LdElem(_ts.NativeOrShaped(t));

    private Instr LdElem(VType t)
    {
        Pop(2);
        Push(t);
        return new Instr { Op = t.IsValueKind ? Op.LdElemCopy : Op.LdElem, O = t };
    }

    private Instr StElem(Type t) => StElem(_ts.NativeOrShaped(t));

    private Instr StElem(VType t)
    {
        Pop(3);
        return new Instr { Op = Op.StElem, O = t };
    }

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

    private object Token(object operand) => operand switch
    {
        FieldReference fr => _ts.ResolveField(fr, _ctx) is ScriptField sf ? new FieldToken(sf.Definition.InitialValue, sf) : (object)((FieldInfo)_ts.ResolveField(fr, _ctx)).FieldHandle,
        TypeReference tr => new TypeToken(_ts.Resolve(tr, _ctx)),
        MethodReference mr => new MethodToken(_ts.ResolveMethodTarget(mr, _ctx)),
        _ => throw new ScriptUnsupportedException(_method.FullName, "this ldtoken operand"),
    };

    private Instr Field(Instruction ins, CilOp c)
    {
        var f = _ts.ResolveField((FieldReference)ins.Operand, _ctx);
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
                Op = c switch { CilOp.Ldfld => ft.IsValueKind ? Op.LdFldCopy : Op.LdFld, CilOp.Ldflda => Op.LdFldA, _ => Op.StFld },
                A = sf.Index, O = sf,
            };
        }
        var fi = (FieldInfo)f;
        var (get, set) = _method.DeclaringType.Domain.Bindings.For(fi);
        var site = new NativeFieldSite(fi, _ts.NativeOrShaped(fi.FieldType), get, set);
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

    private Instr CallInstr(Instruction ins, int at)
    {
        var mr = (MethodReference)ins.Operand;
        _currentCall = mr;
        var code = ins.OpCode.Code;
        if (mr.DeclaringType.Scope is AssemblyNameReference { Name: "Microsoft.CSharp" })
            throw new ScriptUnsupportedException(_method.FullName, "dynamic");
        var target = _ts.ResolveMethodTarget(mr, _ctx);
        var constrained = at > 0 && _body.Instructions[at - 1].OpCode.Code == CilOp.Constrained
            ? _ts.Resolve((TypeReference)_body.Instructions[at - 1].Operand, _ctx) : null;
        if (constrained != null && !mr.HasThis)
            throw new ScriptUnsupportedException(_method.FullName, "static abstract interface members");
        int nparams = mr.Parameters.Count;
        bool newobj = code == CilOp.Newobj;
        int argc = nparams + (mr.HasThis && !newobj ? 1 : 0);
        Pop(argc);

        switch (target)
        {
            case ArrayMethod am:
                switch (am.Name)
                {
                    case ".ctor":
                        Push(St.Obj);
                        return new Instr { Op = Op.NewArrMulti, A = nparams, O = am.Type };
                    case "Get":
                        Push(am.Type.Element);
                        return new Instr { Op = Op.ArrGet, A = nparams, O = am.Type.Element };
                    case "Set":
                        return new Instr { Op = Op.ArrSet, A = nparams - 1, O = am.Type.Element };
                    case "Address":
                        Push(St.Ref);
                        return new Instr { Op = Op.ArrAddr, A = nparams, O = am.Type.Element };
                }
                throw new ScriptUnsupportedException(_method.FullName, "the array method " + am.Name);
            case NullableMethod nm:
                return NullableCall(nm, newobj, constrained != null);
            case ScriptMethod sm:
                return ScriptCall(sm, code, constrained);
            case MethodBase mb:
                return NativeCall(mb, code, constrained, argc);
        }
        throw new InvalidOperationException("unexpected call target " + target);
    }

    private Instr NullableCall(NullableMethod nm, bool newobj, bool constrained)
    {
        var u = nm.Type.Underlying;
        if (newobj)
        {
            Push(nm.Type);
            return new Instr { Op = Op.NullableNew, O = u };
        }
        if (constrained)
        {
            var r = _ts.Native(nm.Name == "ToString" ? typeof(string) : nm.Name == "Equals" ? typeof(bool) : typeof(int));
            Push(r);
            return new Instr { Op = Op.NullableBoxedCall, O = nm.Name, A = nm.ParameterCount };
        }
        switch (nm.Name)
        {
            case "get_HasValue":
                Push(St.I4);
                return new Instr { Op = Op.NullableHasValue };
            case "get_Value":
                Push(u);
                return new Instr { Op = Op.NullableValue, O = u };
            case "GetValueOrDefault":
                Push(u);
                return new Instr { Op = Op.NullableValueOrDefault, A = nm.ParameterCount, O = u };
            case ".ctor":
                return new Instr { Op = Op.NullableCtor, O = u };
            case "ToString": case "GetHashCode": case "Equals":
                Push(_ts.Native(nm.Name == "ToString" ? typeof(string) : nm.Name == "Equals" ? typeof(bool) : typeof(int)));
                return new Instr { Op = Op.NullableBoxedCall, O = nm.Name, A = nm.ParameterCount };
        }
        throw new ScriptUnsupportedException(_method.FullName, "Nullable." + nm.Name);
    }

    private Instr ScriptCall(ScriptMethod sm, CilOp code, VType? constrained)
    {
        var dt = sm.DeclaringType;
        if (dt.Name == "<PrivateImplementationDetails>" && sm.Name.StartsWith("InlineArray") && sm.GenericArguments is { Length: 2 } ga)
        {
            // Helpers the compiler emits for params-span calls: element addresses of an inline
            // array struct and the span over it.
            Push(sm.ReturnType);
            return sm.Name switch
            {
                "InlineArrayElementRef" => new Instr { Op = Op.InlineElemRef, A = 1, O = ga },
                "InlineArrayFirstElementRef" => new Instr { Op = Op.InlineElemRef, A = 0, O = ga },
                _ => new Instr { Op = Op.InlineAsSpan, O = ga },
            };
        }
        if (dt.IsDelegate)
        {
            if (sm.Name == ".ctor")
            {
                Push(St.Obj);
                return new Instr { Op = Op.NewDelegate, O = dt };
            }
            if (sm.Name == "Invoke")
            {
                Push(sm.ReturnType);
                return new Instr { Op = Op.CallDelegate, A = sm.ParameterCount, B = sm.ReturnType.Kind == SlotKind.Void ? 0 : 1, O = sm.ReturnType };
            }
            throw new ScriptUnsupportedException(_method.FullName, "asynchronous delegate calls (" + sm.Name + ")");
        }
        if (code == CilOp.Newobj)
        {
            Push(dt);
            if (dt.IsAbstract) throw new ScriptUnsupportedException(_method.FullName, "creating an abstract class");
            return new Instr { Op = dt.IsValueKind ? Op.NewStruct : Op.NewObj, O = sm, A = sm.ParameterCount };
        }
        Push(sm.ReturnType);
        if (constrained != null)
            return new Instr { Op = Op.CallConstrained, O = new ConstrainedSite(constrained, sm, null, sm.ArgCount), A = sm.ArgCount };
        if (code == CilOp.Callvirt && sm.IsVirtual)
            return new Instr { Op = Op.CallVirt, O = sm, A = sm.ArgCount };
        return new Instr { Op = Op.Call, O = sm, A = sm.ArgCount, B = code == CilOp.Callvirt ? 1 : 0 };
    }

    // A native generic method that could not be closed over a script type argument (its constraints
    // refuse the runtime stand-in): only a redirection registered on its definition can serve it.
    private Instr OpenGenericCall(MethodBase mb, CilOp code, int argc)
    {
        var redirection = _method.DeclaringType.Domain.RedirectionFor(mb)
            ?? throw new ScriptUnsupportedException(_method.FullName,
                $"calling {mb.DeclaringType?.Name}.{mb.Name} with a script type argument its constraints refuse (register a redirection for it)");
        var margs = _currentCall is GenericInstanceMethod g ? g.GenericArguments.Select(a => _ts.Resolve(a, _ctx)).ToArray() : [];
        if (mb is MethodInfo mi && mi.ReturnType != typeof(void))
        {
            if (mi.ReturnType.IsGenericMethodParameter) Push(margs[mi.ReturnType.GenericParameterPosition]);
            else Push(St.Obj);
        }
        return new Instr { Op = Op.CallRedirected, O = (redirection, new RedirectedCall(mb, margs, argc)), B = code == CilOp.Newobj ? 1 : 0 };
    }

    private Instr NativeCall(MethodBase mb, CilOp code, VType? constrained, int argc)
    {
        if (mb.ContainsGenericParameters) return OpenGenericCall(mb, code, argc);
        var dt = mb.DeclaringType!;
        var ret = mb is MethodInfo mi ? _ts.NativeOrShaped(mi.ReturnType) : null;
        bool newobj = code == CilOp.Newobj;
        if (newobj && typeof(Delegate).IsAssignableFrom(dt))
        {
            Push(St.Obj);
            return new Instr { Op = Op.NewDelegate, O = _ts.Native(dt) };
        }
        if (!newobj && typeof(Delegate).IsAssignableFrom(dt) && dt != typeof(Delegate) && dt != typeof(MulticastDelegate) && mb.Name == "Invoke")
        {
            Push(ret!);
            return new Instr { Op = Op.CallDelegate, A = argc - 1, B = ret!.Kind == SlotKind.Void ? 0 : 1, O = ret };
        }
        if (_method.DeclaringType.Domain.RedirectionFor(mb) is { } redirection)
        {
            var margs = _currentCall is GenericInstanceMethod g ? g.GenericArguments.Select(a => _ts.Resolve(a, _ctx)).ToArray() : [];
            if (newobj) Push(_ts.NativeOrShaped(dt));
            else if (ret != null) Push(ret);
            return new Instr { Op = Op.CallRedirected, O = (redirection, new RedirectedCall(mb, margs, argc)), B = newobj ? 1 : 0 };
        }
        if (dt == typeof(System.Runtime.CompilerServices.DefaultInterpolatedStringHandler)) return Interpolation(mb, newobj);
        if (Intrinsic(mb, newobj, constrained) is { } intrinsic) return intrinsic;
        if (HasSpanParameter(mb))
        {
            mb = ArrayOverload(mb) ?? throw new ScriptUnsupportedException(_method.FullName, $"calling {dt.Name}.{mb.Name} with a span argument");
            ret = mb is MethodInfo m2 ? _ts.NativeOrShaped(m2.ReturnType) : null;
        }

        if (!newobj && mb.IsConstructor && dt.IsValueType)
        {
            // A struct initialised in place: construct the value, then store it through the address.
            return new Instr { Op = Op.NewObjN, O = new NativeSite(_ts, mb, true), A = mb.GetParameters().Length, B = 1 };
        }
        var site = new NativeSite(_ts, mb, newobj);
        if (newobj)
        {
            Push(site.DeclaringType);
            return new Instr { Op = Op.NewObjN, O = site, A = site.ParamTypes.Length };
        }
        if (ret != null) Push(ret);
        if (constrained != null)
            return new Instr { Op = Op.CallConstrained, O = new ConstrainedSite(constrained, null, site, argc), A = argc };
        bool virt = code == CilOp.Callvirt && mb.IsVirtual && !mb.IsFinal;
        return new Instr { Op = virt ? Op.CallVirtN : Op.CallN, O = site, A = argc };
    }

    // Spans live on the interpreter's stack as arrays, so a call taking spans is made through the
    // overload taking arrays (params arrays exist beside the newer params-span overloads).
    private static MethodBase? ArrayOverload(MethodBase mb)
    {
        if (mb is MethodInfo mi && mi.ReturnType.IsByRefLike) return null;
        var ps = mb.GetParameters();
        var wanted = ps.Select(p => IsSpan(p.ParameterType) ? p.ParameterType.GetGenericArguments()[0].MakeArrayType() : p.ParameterType).ToArray();
        const BindingFlags all = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance;
        return mb.IsConstructor ? mb.DeclaringType!.GetConstructor(wanted) : mb.DeclaringType!.GetMethods(all)
            .FirstOrDefault(m => m.Name == mb.Name && m.IsStatic == mb.IsStatic && !m.IsGenericMethodDefinition && m.GetParameters().Select(p => p.ParameterType).SequenceEqual(wanted));
    }

    private static bool IsSpan(Type t) => t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>) || t.GetGenericTypeDefinition() == typeof(Span<>));

    private Instr Interpolation(MethodBase mb, bool newobj)
    {
        var ps = mb.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRefLike))
            throw new ScriptUnsupportedException(_method.FullName, "interpolated strings over spans");
        switch (mb.Name)
        {
            case ".ctor":
                // Inside protected blocks the compiler builds the handler as a value (newobj) and stores it.
                if (newobj) Push(St.Val);
                return new Instr { Op = Op.InterpCtor, A = ps.Length, B = newobj ? 1 : 0 };
            case "AppendLiteral":
                return new Instr { Op = Op.InterpLiteral };
            case "AppendFormatted":
            {
                int shape = ps.Length == 1 ? 0
                    : ps.Length == 3 ? 3
                    : ps[1].ParameterType == typeof(int) ? 2 : 1;
                var valueType = _currentCall is GenericInstanceMethod g ? _ts.Resolve(g.GenericArguments[0], _ctx) : _ts.NativeOrShaped(ps[0].ParameterType);
                return new Instr { Op = Op.InterpAppend, A = shape, O = valueType };
            }
            case "ToStringAndClear":
            case "ToString":
                Push(St.Obj);
                return new Instr { Op = Op.InterpFinish };
        }
        throw new ScriptUnsupportedException(_method.FullName, "DefaultInterpolatedStringHandler." + mb.Name);
    }

    private static bool HasSpanParameter(MethodBase mb) =>
        mb.GetParameters().Any(p => p.ParameterType.IsByRefLike) || (mb is MethodInfo mi && mi.ReturnType.IsByRefLike);

    private Instr? Intrinsic(MethodBase mb, bool newobj, VType? constrained)
    {
        var dt = mb.DeclaringType!;
        if (dt == typeof(object) && mb.IsConstructor && !newobj)
            return new Instr { Op = Op.ObjCtor };
        if ((dt == typeof(object) || dt == typeof(Exception)) && mb.Name == "GetType")
        {
            Push(St.Obj);
            // Called on a type parameter's value the receiver is its address: the value is boxed first.
            return new Instr { Op = Op.GetRuntimeType, O = constrained };
        }
        if (dt == typeof(Enumerable) && mb.Name is "OfType" or "Cast" && _currentCall is GenericInstanceMethod gim
            && _ts.Resolve(gim.GenericArguments[0], _ctx) is { IsScript: true } scriptArg)
        {
            // Native code sees script types as object, so the type test is done here.
            Push(St.Obj);
            return new Instr { Op = Op.ScriptOfType, O = scriptArg, A = mb.Name == "Cast" ? 1 : 0 };
        }
        if (dt == typeof(Enum) && mb.Name == "HasFlag")
        {
            Push(St.I4);
            return new Instr { Op = Op.EnumHasFlag };
        }
        if (dt == typeof(Delegate) && mb.Name is "Combine" or "Remove" && mb.GetParameters().Length == 2)
        {
            Push(St.Obj);
            return new Instr { Op = mb.Name == "Combine" ? Op.DelegateCombine : Op.DelegateRemove };
        }
        if ((dt == typeof(Delegate) || dt == typeof(MulticastDelegate)) && mb.Name is "op_Equality" or "op_Inequality")
        {
            Push(St.I4);
            return new Instr { Op = Op.DelegateEquals, A = mb.Name == "op_Inequality" ? 1 : 0 };
        }
        if (dt == typeof(System.Runtime.CompilerServices.RuntimeHelpers) && mb.Name == "InitializeArray")
            return new Instr { Op = Op.InitArray };
        if (dt == typeof(Type) && mb.Name == "GetTypeFromHandle")
        {
            Push(St.Obj);
            return new Instr { Op = Op.TypeFromHandle };
        }
        if (dt == typeof(Interlocked) && mb.Name == "CompareExchange" && mb.IsGenericMethod)
        {
            Push(St.Obj);
            return new Instr { Op = Op.CompareExchange };
        }
        if (dt == typeof(Activator) && mb.Name == "CreateInstance" && mb.IsGenericMethod)
        {
            var t = _ts.Resolve(((GenericInstanceMethod)_currentCall!).GenericArguments[0], _ctx);
            Push(t);
            return new Instr { Op = Op.NewScriptDefault, O = t };
        }
        return null;
    }
}

internal static class ConvTarget
{
    public const int I1 = 0, I2 = 1, I4 = 2, I8 = 3, U1 = 4, U2 = 5, U4 = 6, U8 = 7, R4 = 8, R8 = 9, RUn = 10;
}

internal static class CmpCode
{
    public const int Eq = 0, NeUn = 1, Ge = 2, GeUn = 3, Gt = 4, GtUn = 5, Le = 6, LeUn = 7, Lt = 8, LtUn = 9;
}

internal static class CmpDomain
{
    public const int Int32 = 0, Int64 = 1, Float = 2, Ref = 3;
}

internal sealed record FieldToken(byte[] Data, ScriptField Field);
internal sealed record TypeToken(VType Type);
internal sealed record MethodToken(object Method);

using System.Collections;
using System.Reflection;
using Mono.Cecil;
using Mono.Cecil.Cil;
using CilOp = Mono.Cecil.Cil.Code;

namespace ScriptVM;

// A script struct array is an object array whose never-assigned elements are empty. Native code
// that takes it as an Array, IList or IEnumerable (GetValue, an indexer, a non-generic foreach,
// Array.IndexOf) cannot tell which struct it holds, so the call site looks at where the argument
// came from: a local, argument, script field, script method or new array of a script struct
// array type, or a wider local or cast over one, or a value merged from branches that each
// bring one of those. Anything less certain (a native result) is left alone.
internal sealed partial class Translator
{
    private static readonly HashSet<Type> ArrayViews =
        [typeof(object), typeof(Array), typeof(IList), typeof(ICollection), typeof(IEnumerable), typeof(IStructuralComparable), typeof(IStructuralEquatable), typeof(ICloneable)];

    private int _callAt;
    private HashSet<Instruction>? _jumpTargets;

    private void GiveStructDefaultsThroughViews(NativeSite site, MethodBase mb)
    {
        var ps = mb.GetParameters();
        bool receiver = !mb.IsStatic && !mb.IsConstructor && mb.DeclaringType != typeof(object) && ArrayViews.Contains(mb.DeclaringType!);
        if (!receiver && !ps.Any(p => ArrayViews.Contains(p.ParameterType))) return;
        ScriptType? element = null;
        var arguments = new bool[ps.Length];
        for (int i = 0; i < ps.Length; i++)
            if (ArrayViews.Contains(ps[i].ParameterType) && StructArrayElement(ps.Length - 1 - i) is { } e && (element ??= e) == e)
                arguments[i] = true;
        receiver = receiver && StructArrayElement(ps.Length) is { } r && (element ??= r) == r;
        if (element != null) site.GiveStructDefaults(element, arguments, receiver);
    }

    private ScriptType? ArrayReceiverStruct(MethodBase mb) =>
        mb.DeclaringType == typeof(Array) && !mb.IsStatic && !mb.IsConstructor ? StructArrayElement(mb.GetParameters().Length) : null;

    // The script struct held by the array at that depth below the call's arguments' top, when
    // the instruction that pushed it says so.
    private ScriptType? StructArrayElement(int depth) => StructArrayElement(_callAt, depth, 0);

    private ScriptType? StructArrayElement(int at, int depth, int hops, bool pastMerge = false)
    {
        var il = _body.Instructions;
        _jumpTargets ??= JumpTargets();
        for (int i = at - 1; i >= 0; i--)
        {
            if (_jumpTargets.Contains(il[i + 1]) && !(pastMerge && i == at - 1)) return MergedElement(i + 1, depth, hops);
            var x = il[i];
            if (!StackEffect(x, out int pops, out int pushes)) return null;
            if (depth < pushes)
            {
                if (StaticType(x) is ArrayVType { Element: ScriptType { IsValueKind: true } st }) return st;
                if (CreatedArrayElement(x, i) is { } made) return made;
                if (LocalIndex(x) is int local) return StoredElement(local, hops);
                // A copy, or a cast to a wider type, holds what was below it.
                if (x.OpCode.Code is not (CilOp.Dup or CilOp.Castclass or CilOp.Isinst) || hops > 2) return null;
                depth = 0;
                hops++;
                continue;
            }
            depth += pops - pushes;
        }
        return null;
    }

    // A value at a point several paths reach: the struct every path's value holds, if they agree.
    private ScriptType? MergedElement(int at, int depth, int hops)
    {
        if (hops > 3) return null;
        var il = _body.Instructions;
        var target = il[at];
        // Handlers and protected blocks start with their own stack.
        if (_body.ExceptionHandlers.Any(h => h.TryStart == target || h.HandlerStart == target || h.FilterStart == target)) return null;
        ScriptType? element = null;
        bool reached = false;
        bool Agrees(ScriptType? e)
        {
            reached = true;
            return e != null && (element ??= e) == e;
        }
        if (at > 0)
        {
            var before = il[at - 1];
            var flow = before.OpCode.FlowControl;
            if (flow is FlowControl.Next or FlowControl.Call or FlowControl.Meta) { if (!Agrees(StructArrayElement(at, depth, hops + 1, pastMerge: true))) return null; }
            else if (flow == FlowControl.Cond_Branch) { if (BranchPops(before) is not int k || !Agrees(StructArrayElement(at - 1, depth + k, hops + 1))) return null; }
        }
        for (int j = 0; j < il.Count; j++)
        {
            var x = il[j];
            if (x.Operand != target && !(x.Operand is Instruction[] ts && ts.Contains(target))) continue;
            if (BranchPops(x) is not int k || !Agrees(StructArrayElement(j, depth + k, hops + 1))) return null;
        }
        return reached ? element : null;
    }

    // What a branch takes from the stack; null for a leave, which empties it.
    private static int? BranchPops(Instruction x) => x.OpCode.FlowControl is FlowControl.Branch or FlowControl.Cond_Branch && x.OpCode.Code is not (CilOp.Leave or CilOp.Leave_S)
        ? x.OpCode.StackBehaviourPop switch
        {
            StackBehaviour.Pop0 => 0,
            StackBehaviour.Popi or StackBehaviour.Pop1 or StackBehaviour.Popref => 1,
            StackBehaviour.Pop1_pop1 => 2,
            _ => null,
        }
        : null;

    // Array.CreateInstance(typeof(S), n) of a script struct S.
    private ScriptType? CreatedArrayElement(Instruction x, int at)
    {
        if (x.OpCode.Code != CilOp.Call || x.Operand is not MethodReference { Name: nameof(Array.CreateInstance), Parameters.Count: 2 } m
            || m.DeclaringType.FullName != "System.Array" || m.Parameters[1].ParameterType.MetadataType != MetadataType.Int32) return null;
        var il = _body.Instructions;
        // The length is pushed by instructions that leave one value, right after typeof's two.
        for (int i = at - 1, depth = 1; i >= 1; i--)
        {
            if (_jumpTargets!.Contains(il[i + 1]) || !StackEffect(il[i], out int pops, out int pushes)) return null;
            if (depth < pushes)
                return il[i] is { OpCode.Code: CilOp.Call, Operand: MethodReference { Name: nameof(Type.GetTypeFromHandle) } } && il[i - 1].OpCode.Code == CilOp.Ldtoken
                    && il[i - 1].Operand is TypeReference tr && _ts.Resolve(tr, _ctx) is ScriptType { IsValueKind: true } st ? st : null;
            depth += pops - pushes;
        }
        return null;
    }

    // A local of a wider type (object, IEnumerable) that every store fills with arrays of one
    // script struct, and whose address is never taken.
    private ScriptType? StoredElement(int local, int hops) =>
        hops > 2 ? null : AgreedOverStores(local, i => StructArrayElement(i, 0, hops + 1));

    // What every store of the local says (storedAt is asked with each store's index), when they all
    // say the same and the local's address is never taken.
    private T? AgreedOverStores<T>(int local, Func<int, T?> storedAt) where T : class
    {
        T? agreed = null;
        var il = _body.Instructions;
        _jumpTargets ??= JumpTargets();
        for (int i = 0; i < il.Count; i++)
        {
            if (il[i].OpCode.Code is CilOp.Ldloca or CilOp.Ldloca_S && ((VariableDefinition)il[i].Operand).Index == local) return null;
            if (StoredLocal(il[i]) != local) continue;
            if (storedAt(i) is not { } stored || (agreed ??= stored) != stored) return null;
        }
        return agreed;
    }

    private static int? LocalIndex(Instruction x) => x.OpCode.Code switch
    {
        CilOp.Ldloc_0 or CilOp.Ldloc_1 or CilOp.Ldloc_2 or CilOp.Ldloc_3 => x.OpCode.Code - CilOp.Ldloc_0,
        CilOp.Ldloc_S or CilOp.Ldloc => ((VariableDefinition)x.Operand).Index,
        _ => null,
    };

    private static int? StoredLocal(Instruction x) => x.OpCode.Code switch
    {
        CilOp.Stloc_0 or CilOp.Stloc_1 or CilOp.Stloc_2 or CilOp.Stloc_3 => x.OpCode.Code - CilOp.Stloc_0,
        CilOp.Stloc_S or CilOp.Stloc => ((VariableDefinition)x.Operand).Index,
        _ => null,
    };

    private VType? StaticType(Instruction x)
    {
        switch (x.OpCode.Code)
        {
            case CilOp.Ldloc_0: case CilOp.Ldloc_1: case CilOp.Ldloc_2: case CilOp.Ldloc_3:
                return _localTypes[x.OpCode.Code - CilOp.Ldloc_0];
            case CilOp.Ldloc_S: case CilOp.Ldloc:
                return _localTypes[((VariableDefinition)x.Operand).Index];
            case CilOp.Ldarg_0: case CilOp.Ldarg_1: case CilOp.Ldarg_2: case CilOp.Ldarg_3:
                return _argTypes[x.OpCode.Code - CilOp.Ldarg_0];
            case CilOp.Ldarg_S: case CilOp.Ldarg:
                return x.Operand is ParameterDefinition pd ? _argTypes[pd.Index + (_body.Method.HasThis ? 1 : 0)] : null;
            case CilOp.Ldfld: case CilOp.Ldsfld:
                return _ts.ResolveField((FieldReference)x.Operand, _ctx) is ScriptField sf ? sf.FieldType : null;
            case CilOp.Call: case CilOp.Callvirt:
                return _ts.ResolveMethodTarget((MethodReference)x.Operand, _ctx) is ScriptMethod sm ? sm.ReturnType : null;
            case CilOp.Newarr:
                return _ts.ArrayOf(_ts.Resolve((TypeReference)x.Operand, _ctx), 1, true);
            case CilOp.Castclass: case CilOp.Isinst:
                return _ts.Resolve((TypeReference)x.Operand, _ctx);
            default:
                return null;
        }
    }

    // How many slots the instruction takes and leaves; false where that depends on more than the
    // instruction (a return, an indirect call) or control leaves it.
    private static bool StackEffect(Instruction x, out int pops, out int pushes)
    {
        pops = pushes = 0;
        var op = x.OpCode;
        if (op.FlowControl is not (FlowControl.Next or FlowControl.Call or FlowControl.Meta)) return false;
        if (op.Code == CilOp.Calli) return false;
        var mr = x.Operand as MethodReference;
        switch (op.StackBehaviourPop)
        {
            case StackBehaviour.Pop0: break;
            case StackBehaviour.Pop1: case StackBehaviour.Popi: case StackBehaviour.Popref: pops = 1; break;
            case StackBehaviour.Pop1_pop1: case StackBehaviour.Popi_pop1: case StackBehaviour.Popi_popi: case StackBehaviour.Popi_popi8:
            case StackBehaviour.Popi_popr4: case StackBehaviour.Popi_popr8: case StackBehaviour.Popref_pop1: case StackBehaviour.Popref_popi:
                pops = 2; break;
            case StackBehaviour.Popi_popi_popi: case StackBehaviour.Popref_popi_popi: case StackBehaviour.Popref_popi_popi8:
            case StackBehaviour.Popref_popi_popr4: case StackBehaviour.Popref_popi_popr8: case StackBehaviour.Popref_popi_popref:
                pops = 3; break;
            case StackBehaviour.Varpop when mr != null:
                pops = mr.Parameters.Count + (mr.HasThis && op.Code != CilOp.Newobj ? 1 : 0);
                break;
            default: return false;
        }
        switch (op.StackBehaviourPush)
        {
            case StackBehaviour.Push0: break;
            case StackBehaviour.Push1: case StackBehaviour.Pushi: case StackBehaviour.Pushi8: case StackBehaviour.Pushr4:
            case StackBehaviour.Pushr8: case StackBehaviour.Pushref:
                pushes = 1; break;
            case StackBehaviour.Push1_push1: pushes = 2; break;
            case StackBehaviour.Varpush when mr != null:
                pushes = op.Code == CilOp.Newobj || mr.ReturnType.MetadataType != MetadataType.Void ? 1 : 0;
                break;
            default: return false;
        }
        return true;
    }

    private HashSet<Instruction> JumpTargets()
    {
        var targets = new HashSet<Instruction>();
        foreach (var x in _body.Instructions)
        {
            if (x.Operand is Instruction t) targets.Add(t);
            else if (x.Operand is Instruction[] ts) targets.UnionWith(ts);
        }
        foreach (var h in _body.ExceptionHandlers)
        {
            targets.Add(h.HandlerStart);
            if (h.FilterStart != null) targets.Add(h.FilterStart);
            targets.Add(h.TryStart);
        }
        return targets;
    }

    private VType[] TypeArgumentsOfCall() =>
        _currentCall?.DeclaringType is GenericInstanceType gt ? gt.GenericArguments.Select(a => _ts.Resolve(a, _ctx)).ToArray() : [];
}

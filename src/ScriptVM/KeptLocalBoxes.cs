using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Mono.Cecil;
using Mono.Cecil.Cil;
using CilOp = Mono.Cecil.Cil.Code;

namespace ScriptVM;

// A library struct local that only a built-in call's result is stored into and only its own
// argument-free members are called on (a foreach's enumerator, the pair it hands out) never lets
// its box leave its slot: nothing can see the box but the local. Such a local takes the box the
// interpreter keeps for its stack slot (Interpreter.KeptLocalBoxes), so a method that runs a
// foreach allocates no enumerator after its first call. A struct holding references (an
// enumerator holds its collection) qualifies only when each store starts a try whose finally
// ends by disposing it and every other use lies in that try: the Dispose is then its last use,
// and it clears the box, so a kept box holds on to nothing.
internal static class KeptLocalBoxes
{
    // The frame offsets of such locals (null when none), marking the Dispose that ends each.
    public static HashSet<int>? Find(Mono.Cecil.Cil.MethodBody body, VType[] locals, int argCount, Instr[] code, ExceptionRegion[] regions)
    {
        HashSet<int>? found = null;
        var il = body.Instructions;
        for (int v = 0; v < locals.Length; v++)
        {
            if (locals[v] is not NativeType { Kind: SlotKind.NStruct } t || t.Clr.ContainsGenericParameters || t.Clr.IsByRefLike
                || !t.Clr.IsValueType || Nullable.GetUnderlyingType(t.Clr) != null) continue;
            var disposes = new List<int>();
            if (!OnlyOwnUses(il, v, t, code, disposes)) continue;
            bool references = HoldsReferences(t.Clr);
            if (references && !DisposedLast(il, v, regions, disposes)) continue;
            if (references)
                foreach (int d in disposes)
                    ((ConstrainedSite)code[d].O!).ClearsReceiver = Clearer(t.Clr);
            (found ??= []).Add(argCount + v);
        }
        return found;
    }

    // After fusion: the stores of a built-in call's result into such a local say so in L's high half.
    public static void Mark(Instr[] code, int ownLength, HashSet<int> locals)
    {
        for (int i = 0; i < ownLength && i < code.Length; i++)
        {
            ref var ins = ref code[i];
            bool into = ins.Op == Op.CallNStore || ins.Op == Op.CallNLocal && (ins.B & 7) == LibraryFusion.CallLocalInto;
            if (into && ins.L >> 32 == 0 && locals.Contains((int)ins.L)) ins.L |= Kept;
        }
    }

    public const long Kept = 1L << 32;

    // Every use of local v: a store straight after a built-in call that builds the value in the
    // local's box, or its address taken for an argument-free member of its own type (through
    // `constrained.` for an interface's, whose Dispose calls are listed).
    private static bool OnlyOwnUses(Mono.Collections.Generic.Collection<Instruction> il, int v, NativeType t, Instr[] code, List<int> disposes)
    {
        bool stored = false;
        for (int i = 0; i < il.Count; i++)
        {
            var x = il[i];
            if (LoadedLocal(x) == v) return false;
            if (StoredLocal(x) == v)
            {
                if (i == 0 || IsTarget(il, x) || code[i - 1] is not { Op: Op.CallN, O: NativeSite { Into: not null } site }
                    || site.ReturnType.Clr != t.Clr) return false;
                stored = true;
                continue;
            }
            if (AddressedLocal(x) != v) continue;
            if (i + 1 >= il.Count) return false;
            var next = il[i + 1];
            if (next.OpCode.Code == CilOp.Call && next.Operand is MethodReference m && OwnMember(m, t, code[i + 1])) continue;
            if (next.OpCode.Code == CilOp.Constrained && i + 2 < il.Count && il[i + 2].OpCode.Code == CilOp.Callvirt
                && code[i + 2] is { Op: Op.CallConstrained, O: ConstrainedSite { Native: { } native } cs } && cs.Type.Clr == t.Clr
                && native.ParamTypes.Length == 0 && native.Method is MethodInfo { ReturnType.IsByRef: false })
            {
                if (native.Method.Name == nameof(IDisposable.Dispose) && native.Method.DeclaringType == typeof(IDisposable)) disposes.Add(i + 2);
                continue;
            }
            return false;
        }
        return stored;
    }

    private static bool OwnMember(MethodReference m, NativeType t, in Instr call) =>
        m.HasThis && m.Parameters.Count == 0 && !m.ReturnType.IsByReference
        && call is { Op: Op.CallN, O: NativeSite { HasThis: true } site } && site.DeclaringType.Clr == t.Clr;

    // Each store of v comes just before the start of a try whose finally ends by disposing v, no
    // branch enters that try but from the store, and every other use lies inside it.
    private static bool DisposedLast(Mono.Collections.Generic.Collection<Instruction> il, int v, ExceptionRegion[] regions, List<int> disposes)
    {
        if (disposes.Count == 0) return false;
        var owning = new List<ExceptionRegion>();
        foreach (int d in disposes)
        {
            // ldloca v; constrained.; callvirt Dispose; endfinally: the end of v's finally.
            if (d + 1 >= il.Count || il[d + 1].OpCode.Code != CilOp.Endfinally) return false;
            var r = Innermost(regions, d);
            if (r == null || r.Kind != RegionKind.Finally || r.HandlerEnd != d + 2) return false;
            owning.Add(r);
        }
        for (int i = 0; i < il.Count; i++)
        {
            var x = il[i];
            if (StoredLocal(x) == v)
            {
                var r = owning.Find(r => r.TryStart == i + 1);
                if (r == null || IsTarget(il, il[i + 1])) return false;
                if (owning.Any(o => i >= o.TryStart && i < o.HandlerEnd)) return false;
            }
            else if (AddressedLocal(x) == v && !disposes.Contains(i + 2) && !owning.Any(o => o.InTry(i))) return false;
        }
        return true;
    }

    private static ExceptionRegion? Innermost(ExceptionRegion[] regions, int at)
    {
        ExceptionRegion? best = null;
        foreach (var r in regions)
            if (r.InHandler(at) && (best == null || r.HandlerEnd - r.HandlerStart < best.HandlerEnd - best.HandlerStart)) best = r;
        return best;
    }

    // Whether any branch, switch or handler names x as where it goes.
    private static bool IsTarget(Mono.Collections.Generic.Collection<Instruction> il, Instruction x)
    {
        foreach (var i in il)
            if (i.Operand == x || i.Operand is Instruction[] targets && Array.IndexOf(targets, x) >= 0) return true;
        return false;
    }

    private static int LoadedLocal(Instruction x) => x.OpCode.Code switch
    {
        CilOp.Ldloc_0 or CilOp.Ldloc_1 or CilOp.Ldloc_2 or CilOp.Ldloc_3 => x.OpCode.Code - CilOp.Ldloc_0,
        CilOp.Ldloc_S or CilOp.Ldloc => ((VariableDefinition)x.Operand).Index,
        _ => -1,
    };

    private static int StoredLocal(Instruction x) => x.OpCode.Code switch
    {
        CilOp.Stloc_0 or CilOp.Stloc_1 or CilOp.Stloc_2 or CilOp.Stloc_3 => x.OpCode.Code - CilOp.Stloc_0,
        CilOp.Stloc_S or CilOp.Stloc => ((VariableDefinition)x.Operand).Index,
        _ => -1,
    };

    private static int AddressedLocal(Instruction x) =>
        x.OpCode.Code is CilOp.Ldloca or CilOp.Ldloca_S ? ((VariableDefinition)x.Operand).Index : -1;

    private static readonly ConcurrentDictionary<Type, bool> References = new();
    private static readonly ConcurrentDictionary<Type, Action<object>> Clearers = new();

    private static bool HoldsReferences(Type t) => References.GetOrAdd(t, static t =>
        (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(t).Invoke(null, null)!);

    private static Action<object> Clearer(Type t) => Clearers.GetOrAdd(t, static t =>
        typeof(KeptLocalBoxes).GetMethod(nameof(Clear), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t).CreateDelegate<Action<object>>());

    private static void Clear<T>(object box) where T : struct => Unsafe.Unbox<T>(box) = default;
}

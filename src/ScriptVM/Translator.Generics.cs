using System.Reflection;
using CilOp = Mono.Cecil.Cil.Code;

namespace ScriptVM;

// Generic code's comparisons through the default comparers: EqualityComparer<T>.Default and
// Comparer<T>.Default are the same object on every call, so they load as constants, and their
// Equals/GetHashCode/Compare over primitives, strings and script types run on the slots without
// reflection or boxing while the receiver is that default comparer (any other comparer takes the
// native call).
internal sealed partial class Translator
{
    // `new T()` over a script class is that class's `new`: the object is made and its constructor
    // runs in the loop, as for a constructor named in the code.
    private Instr? TypeParameterConstruction(VType t)
    {
        if (t is not ScriptType { IsValueKind: false, IsAbstract: false, IsDelegate: false } st) return null;
        var ctor = st.Methods.FirstOrDefault(m => m.IsConstructor && !m.IsStatic && m.ParameterCount == 0);
        if (ctor == null) return null;
        return FieldInitializer(ctor) is { } fields
            ? new Instr { Op = Op.NewInit, O = new InitSite(ctor, fields), A = 0 }
            : new Instr { Op = Op.NewObj, O = ctor, A = 0 };
    }

    private Instr? DefaultComparerCall(MethodBase mb, CilOp code, int argc)
    {
        var dt = mb.DeclaringType!;
        if (!dt.IsGenericType || dt.ContainsGenericParameters || mb is not MethodInfo mi) return null;
        var def = dt.GetGenericTypeDefinition();
        bool equality = def == typeof(EqualityComparer<>);
        if (!equality && def != typeof(Comparer<>)) return null;
        var t = dt.GetGenericArguments()[0];
        object DefaultComparer() => dt.GetProperty("Default", BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;
        if (mb.IsStatic)
        {
            if (mb.Name != "get_Default" || argc != 0) return null;
            Push(St.Obj);
            return new Instr { Op = Op.LdConstRef, O = DefaultComparer() };
        }
        // Script classes and structs stand as object, and native code gets them as they are.
        bool reference = t == typeof(string) || t == typeof(object);
        if (code != CilOp.Callvirt || !(reference || t.IsPrimitive && t != typeof(nint) && t != typeof(nuint))) return null;
        var ps = mb.GetParameters();
        var member = (equality, mb.Name, ps.Length) switch
        {
            (true, "Equals", 2) when ps[0].ParameterType == t && ps[1].ParameterType == t => PrimitiveMember.Equals,
            (true, "GetHashCode", 1) when ps[0].ParameterType == t => PrimitiveMember.GetHashCode,
            (false, "Compare", 2) when ps[0].ParameterType == t && ps[1].ParameterType == t => PrimitiveMember.CompareTo,
            _ => PrimitiveMember.None,
        };
        if (member == PrimitiveMember.None) return null;
        var site = new NativeSite(_ts, mb, false);
        Push(_ts.NativeOrShaped(mi.ReturnType));
        var fallback = new Instr { Op = Op.CallVirtN, O = site, A = argc };
        return new Instr { Op = Op.ComparerCall, A = argc, O = new ComparerSite(DefaultComparer(), member, reference ? TypeCode.Object : Type.GetTypeCode(t), [fallback]) };
    }
}

internal sealed partial class Translator
{
    // Runs of generic code folded once the code is translated. A primitive's CompareTo, Equals,
    // GetHashCode or ToString called on an argument or local, directly or through a type parameter
    // (ldarga; the argument's load; constrained.; callvirt), becomes one instruction on the local's
    // value (FPrimCall): A the local (and the run's length above bit 24), B the argument's local,
    // -1 for a constant in L, -2 for none. Nothing between the address and the call can change
    // the local, and no branch lands inside the run. Type comparisons are folded too.
    private static void FoldGenericIdioms(Instr[] code, ExceptionRegion[] regions)
    {
        var target = Fusion.Targets(code, regions);
        var edges = Fusion.RegionEdges(code.Length, regions);
        for (int k = 0; k < target.Length; k++) target[k] |= edges[k];
        for (int i = 0; i + 1 < code.Length; i++)
        {
            if (code[i].Op != Op.LdVarA || code[i].O is not NativeType local) continue;
            int call = i + 1;
            var arg = code[call];
            bool withArg = arg.Op is Op.LdVarN or Op.LdVar or Op.LdcI or Op.LdcR;
            if (withArg) call++;
            // The prefix of a call through a type parameter; a primitive's own method has none.
            if (call < code.Length && code[call].Op == Op.Nop) call++;
            if (call >= code.Length || code[call].Op != Op.CallConstrained
                || code[call].O is not ConstrainedSite { Primitive: not PrimitiveMember.None } site || site.Type != local
                || site.ArgCount != (withArg ? 2 : 1)) continue;
            bool landed = false;
            for (int k = i + 1; k <= call; k++) landed |= target[k];
            if (landed) continue;
            int b = !withArg ? -2 : arg.Op is Op.LdcI or Op.LdcR ? -1 : arg.A;
            long argConstant = b == -1 ? arg.L : 0;
            // `a.CompareTo(b) < 0` and the like: the result compared with a constant and branched on.
            int br = call + 2;
            if (br < code.Length && !target[call + 1] && !target[br] && code[call + 1].Op == Op.LdcI && code[call + 1].L is >= int.MinValue and <= int.MaxValue
                && site.Primitive is PrimitiveMember.CompareTo or PrimitiveMember.Equals or PrimitiveMember.GetHashCode && Fusion.BranchCode(code[br].Op) is int cmp and >= 0)
            {
                code[i] = new Instr
                {
                    Op = Op.FPrimCallBr, A = Fusion.Pack(code[i].A, br - i), B = b, L = argConstant,
                    O = new PrimitiveBranchSite(site, cmp, code[call + 1].L, code[br].A),
                };
                continue;
            }
            code[i] = new Instr { Op = Op.FPrimCall, A = Fusion.Pack(code[i].A, call - i), B = b, L = argConstant, O = site };
        }
        FoldTypeComparisons(code, target);
    }

    // `typeof(T) == typeof(X)` over closed types is known once translated: the first load becomes
    // the answer and the next instruction a jump over the rest of the comparison.
    private static void FoldTypeComparisons(Instr[] code, bool[] target)
    {
        for (int i = 0; i + 4 < code.Length; i++)
        {
            if (code[i].Op != Op.LdToken || code[i].O is not TypeToken a || code[i + 1].Op != Op.TypeFromHandle
                || code[i + 2].Op != Op.LdToken || code[i + 2].O is not TypeToken b || code[i + 3].Op != Op.TypeFromHandle
                || code[i + 4].Op != Op.CallN || code[i + 4].O is not NativeSite { Method: { DeclaringType: var dt, Name: "op_Equality" or "op_Inequality" } eq }
                || dt != typeof(Type)) continue;
            bool landed = false;
            for (int k = i + 1; k <= i + 4; k++) landed |= target[k];
            if (landed) continue;
            bool same = ScriptReflection.RuntimeTypeOf(a.Type) == ScriptReflection.RuntimeTypeOf(b.Type);
            code[i] = new Instr { Op = Op.LdcI, L = same == (eq.Name == "op_Equality") ? 1 : 0 };
            code[i + 1] = new Instr { Op = Op.Br, A = i + 5 };
        }
    }
}

using System.Reflection;
using CilOp = Mono.Cecil.Cil.Code;

namespace ScriptVM;

// Generic code's comparisons through the default comparers: EqualityComparer<T>.Default and
// Comparer<T>.Default are the same object on every call, so they load as constants, and their
// Equals/GetHashCode/Compare over primitives and strings run on the slots without reflection or
// boxing while the receiver is that default comparer (any other comparer takes the native call).
internal sealed partial class Translator
{
    private Instr? DefaultComparerCall(MethodBase mb, CilOp code, int argc)
    {
        var dt = mb.DeclaringType!;
        if (!dt.IsGenericType || dt.ContainsGenericParameters || mb is not MethodInfo mi) return null;
        var def = dt.GetGenericTypeDefinition();
        bool equality = def == typeof(EqualityComparer<>);
        if (!equality && def != typeof(Comparer<>)) return null;
        var t = dt.GetGenericArguments()[0];
        object comparer = dt.GetProperty("Default", BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;
        if (mb.IsStatic)
        {
            if (mb.Name != "get_Default" || argc != 0) return null;
            Push(St.Obj);
            return new Instr { Op = Op.LdConstRef, O = comparer };
        }
        if (code != CilOp.Callvirt || !(t == typeof(string) || t.IsPrimitive && t != typeof(nint) && t != typeof(nuint))) return null;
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
        return new Instr { Op = Op.ComparerCall, A = argc, O = new ComparerSite(comparer, member, t == typeof(string) ? TypeCode.Object : Type.GetTypeCode(t), [fallback]) };
    }
}

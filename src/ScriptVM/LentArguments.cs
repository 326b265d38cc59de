using Mono.Cecil;
using CilOp = Mono.Cecil.Cil.Code;

namespace ScriptVM;

// A flat script struct made right before a non-virtual script call as its last argument, for a
// callee that never keeps that argument's box (it only reads the argument, copies it into
// another location, or copies it on load), is built in a box the interpreter keeps per stack
// slot (NewInitArg) instead of a new one: a `new S(...)` handed to a container's Push allocates
// nothing. The slot is the callee's argument while the callee runs, so no other frame can reuse
// the box before the callee returns, and nothing holds it afterwards.
internal static class LentArguments
{
    public static void Mark(Instr[] code, bool[] edge)
    {
        for (int s = 0; s + 1 < code.Length; s++)
        {
            if (code[s].Op != Op.NewInit || edge[s + 1]) continue;
            var st = ((InitSite)code[s].O!).Constructor.DeclaringType;
            if (!Fusion.IsFlatStruct(st) || code[s + 1] is not { Op: Op.Call or Op.CallInto, O: ScriptMethod m }) continue;
            if (m.ParameterCount == 0 || m.Parameters[^1] != st || !KeepsNoBox(m.Definition, m.ArgCount - 1)) continue;
            code[s].Op = Op.NewInitArg;
        }
    }

    // Whether no use of argument `arg` (counting `this`) can keep its box: no address taken, no
    // store to it, and never returned as it is (every other load either copies the value or lends
    // it to a field read or to a store that copies it into its location's box).
    internal static bool KeepsNoBox(MethodDefinition m, int arg)
    {
        if (!m.HasBody || m.IsAbstract) return false;
        var il = m.Body.Instructions;
        for (int i = 0; i < il.Count; i++)
        {
            var c = il[i].OpCode.Code;
            if (c is CilOp.Starg or CilOp.Starg_S or CilOp.Ldarga or CilOp.Ldarga_S && LeafMethods.ArgOf(m, il[i]) == arg) return false;
            if (LeafMethods.IsLdarg(c) && LeafMethods.ArgOf(m, il[i]) == arg && (i + 1 >= il.Count || il[i + 1].OpCode.Code == CilOp.Ret)) return false;
        }
        return true;
    }
}

using Mono.Cecil;
using CilOp = Mono.Cecil.Cil.Code;

namespace ScriptVM;

// A flat script struct made as an argument of a non-virtual script call, for a callee that never
// keeps that argument's box (it only reads the argument, copies it into another location, or
// copies it on load), is built in a box the interpreter keeps per stack slot (NewInitArg) instead
// of a new one: a `new S(...)` handed to a container's Push, or to an operator as in
// `v + new Vec2(1, 0) * k`, allocates nothing. Between the make and the call only loads,
// arithmetic and calls that take nothing below their own operands may run, none a branch target,
// so the value stays in its slot until the call. The slot is the callee's argument while the
// callee runs, so no other frame can reuse the box before the callee returns, and nothing holds
// it afterwards.
internal static class LentArguments
{
    public static void Mark(Instr[] code, ExceptionRegion[] regions, bool[] edge)
    {
        var target = Fusion.Targets(code, regions);
        for (int s = 0; s + 1 < code.Length; s++)
        {
            if (code[s].Op != Op.NewInit) continue;
            var st = ((InitSite)code[s].O!).Constructor.DeclaringType;
            if (!Fusion.IsFlatStruct(st)) continue;
            int depth = 0; // the value's depth below the top of the stack
            for (int j = s + 1; j < code.Length && !edge[j] && !target[j]; j++)
            {
                if (code[j] is { Op: Op.Call or Op.CallInto or Op.CallLeaf or Op.CallLeafStore or Op.CallLeafChain, O: ScriptMethod m })
                {
                    int argc = m.ArgCount;
                    if (depth < argc)
                    {
                        int arg = argc - 1 - depth, parameter = arg - (m.HasThis ? 1 : 0);
                        if (parameter >= 0 && m.Parameters[parameter] == st && KeepsNoBox(m.Definition, arg)) code[s].Op = Op.NewInitArg;
                        break;
                    }
                    if (code[j].Op is Op.Call or Op.CallInto && !Fusion.StackEffect(code[j], out _, out _)) break;
                    depth += (m.ReturnType.Kind == SlotKind.Void ? 0 : 1) - argc;
                    continue;
                }
                if (!Fusion.StackEffect(code[j], out int pops, out int pushes) || depth < pops) break;
                depth += pushes - pops;
            }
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

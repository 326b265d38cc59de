using System.Collections.Concurrent;
using Mono.Cecil;
using Mono.Cecil.Cil;
using CilOp = Mono.Cecil.Cil.Code;

namespace ScriptVM;

// Script methods that run no other code and change nothing outside their own frame (struct
// operators and the like): no calls except constructors that only store their parameters, no
// stores but to their own locals, no statics, and no type initializer on the way in. A struct parameter such a method only reads fields of may be
// handed the caller's value itself instead of a copy.
internal static class LeafMethods
{
    private static readonly ConcurrentDictionary<MethodDefinition, bool> Leaves = new();

    public static bool IsLeaf(MethodDefinition m) => Leaves.GetOrAdd(m, Check);

    // Whether every use of parameter p (0-based, after `this`) is a field read of it.
    public static bool ReadsFieldsOnly(MethodDefinition m, int p)
    {
        if (!m.HasBody) return false;
        int arg = p + (m.HasThis ? 1 : 0);
        var il = m.Body.Instructions;
        for (int i = 0; i < il.Count; i++)
        {
            var c = il[i].OpCode.Code;
            if (c is CilOp.Starg or CilOp.Starg_S or CilOp.Ldarga or CilOp.Ldarga_S && ArgOf(m, il[i]) == arg) return false;
            if (IsLdarg(c) && ArgOf(m, il[i]) == arg && (i + 1 >= il.Count || il[i + 1].OpCode.Code != CilOp.Ldfld)) return false;
        }
        return true;
    }

    internal static bool IsLdarg(CilOp c) => c is CilOp.Ldarg_0 or CilOp.Ldarg_1 or CilOp.Ldarg_2 or CilOp.Ldarg_3 or CilOp.Ldarg_S or CilOp.Ldarg;

    internal static int ArgOf(MethodDefinition m, Instruction ins) => ins.OpCode.Code switch
    {
        CilOp.Ldarg_0 => 0,
        CilOp.Ldarg_1 => 1,
        CilOp.Ldarg_2 => 2,
        CilOp.Ldarg_3 => 3,
        _ => ins.Operand is ParameterDefinition pd ? pd.Index + (m.HasThis ? 1 : 0) : -1,
    };

    // A type initializer still to run could run any code on the way in.
    public static bool HasTypeInitializer(TypeDefinition t) => t.Methods.Any(x => x.IsConstructor && x.IsStatic);

    private static bool Check(MethodDefinition m)
    {
        if (!m.HasBody || m.Body.HasExceptionHandlers || HasTypeInitializer(m.DeclaringType)) return false;
        foreach (var ins in m.Body.Instructions)
        {
            switch (ins.OpCode.FlowControl)
            {
                case FlowControl.Call:
                    if (ins.OpCode.Code != CilOp.Newobj || ins.Operand is not MethodReference ctor || !StoresParametersOnly(ctor)) return false;
                    continue;
                case FlowControl.Throw:
                    return false;
            }
            switch (ins.OpCode.Code)
            {
                case CilOp.Stfld: case CilOp.Stsfld: case CilOp.Stobj: case CilOp.Cpobj: case CilOp.Initobj: case CilOp.Cpblk: case CilOp.Initblk:
                case CilOp.Stind_I: case CilOp.Stind_I1: case CilOp.Stind_I2: case CilOp.Stind_I4: case CilOp.Stind_I8:
                case CilOp.Stind_R4: case CilOp.Stind_R8: case CilOp.Stind_Ref:
                case CilOp.Stelem_Any: case CilOp.Stelem_I: case CilOp.Stelem_I1: case CilOp.Stelem_I2: case CilOp.Stelem_I4:
                case CilOp.Stelem_I8: case CilOp.Stelem_R4: case CilOp.Stelem_R8: case CilOp.Stelem_Ref:
                case CilOp.Starg: case CilOp.Starg_S: case CilOp.Ldarga: case CilOp.Ldarga_S: case CilOp.Ldflda: case CilOp.Ldsflda:
                case CilOp.Ldelema: case CilOp.Localloc: case CilOp.Ldftn: case CilOp.Ldvirtftn: case CilOp.Jmp: case CilOp.Ldsfld:
                    return false;
            }
        }
        return true;
    }

    // A constructor made of `this.F = parameter` stores after object's constructor: it can only
    // fill the new object.
    private static bool StoresParametersOnly(MethodReference r)
    {
        MethodDefinition? ctor;
        try
        {
            ctor = r.Resolve();
        }
        catch (AssemblyResolutionException)
        {
            return false;
        }
        if (ctor is not { HasBody: true, IsConstructor: true, IsStatic: false } || ctor.Body.HasExceptionHandlers
            || HasTypeInitializer(ctor.DeclaringType)) return false;
        var il = ctor.Body.Instructions;
        int i = 0;
        if (!ctor.DeclaringType.IsValueType)
        {
            if (il.Count < 2 || il[0].OpCode.Code != CilOp.Ldarg_0 || il[1].Operand is not MethodReference { Name: ".ctor", DeclaringType.FullName: "System.Object" }) return false;
            i = 2;
        }
        for (; i + 2 < il.Count; i += 3)
            if (il[i].OpCode.Code != CilOp.Ldarg_0 || !IsLdarg(il[i + 1].OpCode.Code) || ArgOf(ctor, il[i + 1]) == 0 || il[i + 2].OpCode.Code != CilOp.Stfld) return false;
        return i == il.Count - 1 && il[i].OpCode.Code == CilOp.Ret;
    }
}

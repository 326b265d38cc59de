using System.Reflection;
using Mono.Cecil;

namespace ScriptVM;

// Native calls translated to dedicated instructions: interpolated strings, delegate combination,
// type handles, GetType, OfType over script types and the like.
internal sealed partial class Translator
{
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
            // A source known to be an array of that struct reads its empty elements as defaults.
            bool defaults = scriptArg is ScriptType { IsValueKind: true } && StructArrayElement(0) == scriptArg;
            return new Instr { Op = Op.ScriptOfType, O = scriptArg, A = mb.Name == "Cast" ? 1 : 0, B = defaults ? 1 : 0 };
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
            return TypeParameterConstruction(t) ?? new Instr { Op = Op.NewScriptDefault, O = t };
        }
        return null;
    }
}

using System.Reflection;
using Mono.Cecil;
using Mono.Cecil.Cil;
using CilOp = Mono.Cecil.Cil.Code;

namespace ScriptVM;

// A writable span over an array (new Span<T>(array), the array's conversion, AsSpan) refuses an
// array of a type derived from T, as natively: writing a T through the span could break the
// array. The interpreter's span is the array itself, so the check is made here. An array of
// native elements is checked by its runtime type; arrays of script types are object arrays at
// run time, so for them the call site judges by the argument's declared type (a local, argument,
// field or new array, or a local every store fills with one array type).
internal sealed partial class Translator
{
    private Instr? CheckedSpanOverArray(MethodBase mb, bool newobj, int argc, VType? ret)
    {
        var dt = mb.DeclaringType!;
        var ps = mb.GetParameters();
        if (ps.Length == 0 || !ps[0].ParameterType.IsArray) return null;
        VType? element = null;
        if (dt.IsGenericType && dt.GetGenericTypeDefinition() == typeof(Span<>))
        {
            if (mb is ConstructorInfo && ps.Length is 1 or 3 || mb.Name == "op_Implicit" && ps.Length == 1)
                element = TypeArgumentsOfCall() is [var t] ? t : null;
        }
        else if (dt == typeof(MemoryExtensions) && mb is MethodInfo { Name: nameof(MemoryExtensions.AsSpan), IsGenericMethod: true } mi
            && mi.ReturnType.IsGenericType && mi.ReturnType.GetGenericTypeDefinition() == typeof(Span<>))
            element = _currentCall is GenericInstanceMethod { GenericArguments: [var a] } ? _ts.Resolve(a, _ctx) : null;
        if (element is not { Kind: SlotKind.Obj } || element.IsValueKind) return null;
        bool byType = element is NativeType;
        bool derived = DeclaredArrayElement(ps.Length - 1) is { } declared && declared != element && element.IsAssignableFrom(declared);
        if (!byType && !derived) return null;
        // The span itself is made as it would be without the check: a registered redirection,
        // else the array stands for the span (an empty one for null).
        var made = _method.DeclaringType.Domain.RedirectionFor(mb);
        var check = new SpanArrayCheck(ps.Length, derived, byType ? element.Clr.MakeArrayType() : null, made, ps[0].ParameterType.GetElementType()!);
        if (newobj) Push(_ts.NativeOrShaped(dt));
        else if (ret != null) Push(ret);
        return new Instr
        {
            Op = Op.CallRedirected,
            O = ((Redirection)check.Run, new RedirectedCall(mb, [], argc) { TypeArguments = TypeArgumentsOfCall() }),
            B = newobj ? 1 : 0,
        };
    }

    // The element type the array argument at that depth below the call's arguments' top is
    // declared with, when the instruction that pushed it (or every store of the local it reads) says.
    private VType? DeclaredArrayElement(int depth)
    {
        var il = _body.Instructions;
        _jumpTargets ??= JumpTargets();
        for (int i = _callAt - 1; i >= 0; i--)
        {
            if (_jumpTargets.Contains(il[i + 1]) || !StackEffect(il[i], out int pops, out int pushes)) return null;
            if (depth < pushes) return PushedArrayElement(il[i], 0);
            depth += pops - pushes;
        }
        return null;
    }

    private VType? PushedArrayElement(Instruction x, int hops) =>
        LocalIndex(x) is int local && StoredArrayElement(local, hops + 1) is { } stored ? stored
        : StaticType(x) is ArrayVType { IsVector: true } at ? at.Element : null;

    // A local whose every store is an array declared with one element type, and whose address is
    // never taken.
    private VType? StoredArrayElement(int local, int hops = 0) => hops > 2 ? null
        : AgreedOverStores(local, i => i == 0 || _jumpTargets!.Contains(_body.Instructions[i]) ? null : PushedArrayElement(_body.Instructions[i - 1], hops));
}

// The check itself, run where the span is made.
internal sealed class SpanArrayCheck(int parameters, bool derived, Type? exactArray, Redirection? made, Type runtimeElement)
{
    public int Run(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        if (s[sp - parameters].Ref is Array array && (derived || exactArray != null && array.GetType() != exactArray))
            throw new ArrayTypeMismatchException();
        if (made != null) return made(it, s, sp, call, isNewObj);
        // A conversion or AsSpan(array) of one argument: the array is the span.
        s[sp - 1].Ref ??= Array.CreateInstance(runtimeElement, 0);
        return sp;
    }
}

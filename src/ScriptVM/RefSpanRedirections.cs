using System.Reflection;
using System.Runtime.InteropServices;

namespace ScriptVM;

// A span made from a reference and a length (MemoryMarshal.CreateSpan, the one-element span
// constructors): over an array element it is the stand-in of that part of the array. Elsewhere
// (a local, a field) there is no array to stand for it.
internal static class RefSpanRedirections
{
    public static void Register(ScriptDomain domain)
    {
        domain.RegisterRedirections(typeof(MemoryMarshal), d =>
        {
            foreach (var m in typeof(MemoryMarshal).GetMethods(BindingFlags.Public | BindingFlags.Static))
                if (m.Name is nameof(MemoryMarshal.CreateSpan) or nameof(MemoryMarshal.CreateReadOnlySpan) && m.IsGenericMethodDefinition
                    && m.GetParameters() is [{ ParameterType.IsByRef: true }, { ParameterType: var length }] && length == typeof(int))
                    d.RegisterRedirection(m, Create);
        });
        foreach (var span in new[] { typeof(Span<>), typeof(ReadOnlySpan<>) })
            domain.RegisterRedirections(span, d =>
            {
                foreach (var c in span.GetConstructors())
                    if (c.GetParameters() is [{ ParameterType.IsByRef: true }])
                        d.RegisterRedirection(c, OneElement);
            });
    }

    private static int Create(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        var at = s[sp - 2];
        int length = (int)s[sp - 1].Bits;
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(length));
        s[sp - 2] = Slot.FromRef(Over(at, length, "MemoryMarshal." + call.Method.Name));
        return sp - 1;
    }

    // Made by newobj (the span pushed) or called on a span local's address (stored there).
    private static int OneElement(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        var made = Slot.FromRef(Over(s[sp - 1], 1, call.Method.DeclaringType!.Name + "..ctor(ref T)"));
        if (isNewObj)
        {
            s[sp - 1] = made;
            return sp;
        }
        Refs.Store(s[sp - 2], made, it.Domain.Types.Native(typeof(object)));
        return sp - 2;
    }

    private static object? Over(in Slot at, int length, string member)
    {
        if (at.Ref is Array { Rank: 1 } array && array.GetType().IsSZArray) return ArraySlice.Over(array, (int)at.Bits, length);
        if (at.Ref == null && at.Bits == 0 && length == 0) return null;
        throw new ScriptUnsupportedException(member, "a span over a reference other than an array element");
    }
}

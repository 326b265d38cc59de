using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;

namespace ScriptVM;

// Memory<T> and ReadOnlyMemory<T> are the runtime's own structs here (over the array standing for
// the script's); their Span is the stand-in of the part of that array they cover. Memory over a
// string reads a copy of its characters, as a span made from a string does.
internal static class MemorySpanRedirections
{
    private static readonly ConcurrentDictionary<Type, Func<object?, object?>> StandIns = new();

    public static void Register(ScriptDomain domain)
    {
        foreach (var memory in new[] { typeof(Memory<>), typeof(ReadOnlyMemory<>) })
            domain.RegisterRedirections(memory, d => d.RegisterRedirection(memory.GetProperty(nameof(Memory<int>.Span))!.GetMethod!, Span));
    }

    // get_Span on the memory's address.
    private static int Span(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        var type = call.Method.DeclaringType!;
        var memory = Refs.LoadNative(s[sp - 1], it.Domain.Types.Native(type));
        var standIn = StandIns.GetOrAdd(type.GetGenericArguments()[0], t =>
            typeof(MemorySpanRedirections).GetMethod(nameof(StandIn), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t).CreateDelegate<Func<object?, object?>>());
        s[sp - 1] = Slot.FromRef(standIn(memory));
        return sp;
    }

    private static object? StandIn<T>(object? boxed)
    {
        var memory = boxed is Memory<T> m ? (ReadOnlyMemory<T>)m : boxed is ReadOnlyMemory<T> r ? r : default;
        if (MemoryMarshal.TryGetArray(memory, out var segment)) return ArraySlice.Over(segment.Array, segment.Offset, segment.Count);
        if (memory is ReadOnlyMemory<char> chars && MemoryMarshal.TryGetString(chars, out var text, out int start, out int length))
            return text.ToCharArray(start, length);
        if (memory.IsEmpty) return null;
        throw new ScriptUnsupportedException("Memory`1.get_Span", "memory over something other than an array or a string");
    }
}

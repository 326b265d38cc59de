/*
 * Routes the library's conversions of an ArraySegment<T> to a span into the interpreter's own
 * handler. Register attaches AsSpan to the matching MemoryExtensions overloads and to the implicit
 * operators of both span types. The handler takes the segment apart through a typed reader, checks
 * the requested range and leaves an ArraySlice, or null, in the slot.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace ScriptVM;

// An ArraySegment<T> is the runtime's own struct here (over the array standing for the script's);
// a span made from it is the stand-in of the part of that array it covers.
internal static class SegmentSpanRedirections
{
    /// <summary>
    /// Keyed by the segment's element type, so the reflection that builds a typed reader is not
    /// repeated for every call.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<object?, (Array? Array, int Offset, int Count)>> Readers = new();

    public static void Register(ScriptDomain domain)
    {
        domain.RegisterRedirections(typeof(MemoryExtensions), d =>
        {
            // Matching on shape leaves out the overloads that take an Index or a Range, since the
            // parameters after the segment must be int.
            foreach (var m in typeof(MemoryExtensions).GetMethods(BindingFlags.Public | BindingFlags.Static))
                if (m.Name == nameof(MemoryExtensions.AsSpan) && m.IsGenericMethodDefinition && m.GetParameters() is [var segment, .. var rest]
                    && IsSegment(segment.ParameterType) && rest.All(p => p.ParameterType == typeof(int)))
                    d.RegisterRedirection(m, AsSpan);
        });
        foreach (var span in new[] { typeof(Span<>), typeof(ReadOnlySpan<>) })
            domain.RegisterRedirections(span, d =>
            {
                foreach (var m in span.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
                    if (m.Name == "op_Implicit" && IsSegment(m.GetParameters()[0].ParameterType))
                        d.RegisterRedirection(m, AsSpan);
            });
    }

    private static bool IsSegment(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ArraySegment<>);

    // AsSpan(segment[, start[, length]]) or the implicit conversion, checked as natively.
    private static int AsSpan(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        int n = call.ArgumentCount;
        var type = call.Method.GetParameters()[0].ParameterType;
        var read = Readers.GetOrAdd(type.GetGenericArguments()[0], t =>
            typeof(SegmentSpanRedirections).GetMethod(nameof(Read), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t)
                .CreateDelegate<Func<object?, (Array?, int, int)>>());
        // The n arguments end at sp - 1, so the segment is at sp - n, where the result later
        // replaces it.
        var (array, offset, count) = read(Refs.LoadNative(s[sp - n], it.Domain.Types.Native(type)));
        int start = n > 1 ? (int)s[sp - n + 1].Bits : 0;
        // The unsigned comparison also rejects negatives. With count 5, start 2 leaves length 3 by
        // default and an explicit 4 throws; start 5 gives an empty span.
        if ((uint)start > (uint)count) throw new ArgumentOutOfRangeException(nameof(start));
        int length = n > 2 ? (int)s[sp - 1].Bits : count - start;
        if ((uint)length > (uint)(count - start)) throw new ArgumentOutOfRangeException(nameof(length));
        // start is relative to the segment: offset 10 and start 2 begin at array index 12.
        s[sp - n] = Slot.FromRef(array == null ? null : ArraySlice.Over(array, offset + start, length));
        return sp - n + 1;
    }

    private static (Array?, int, int) Read<T>(object? boxed) =>
        boxed is ArraySegment<T> segment ? (segment.Array, segment.Offset, segment.Count) : (null, 0, 0);
}

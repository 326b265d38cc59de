using System.Collections;
using System.Reflection;

namespace ScriptVM;

// List<T>.AddRange(span) and list.CopyTo(span) (CollectionExtensions): the list is the runtime's
// own, the span the interpreter's stand-in, so elements are moved one by one. Script struct
// elements get boxes of their own on the way, as their values are copied natively.
internal static class ListSpanRedirections
{
    public static void Register(ScriptDomain domain) => domain.RegisterRedirections(typeof(CollectionExtensions), Fill);

    private static void Fill(ScriptDomain domain)
    {
        foreach (var m in typeof(CollectionExtensions).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (!m.IsGenericMethodDefinition || m.GetParameters() is not [{ ParameterType: var list }, { ParameterType: var span }]
                || !list.IsGenericType || list.GetGenericTypeDefinition() != typeof(List<>) || !span.IsGenericType) continue;
            var shape = span.GetGenericTypeDefinition();
            if (m.Name == nameof(CollectionExtensions.AddRange) && shape == typeof(ReadOnlySpan<>)) domain.RegisterRedirection(m, AddRange);
            else if (m.Name == nameof(CollectionExtensions.CopyTo) && shape == typeof(Span<>)) domain.RegisterRedirection(m, CopyTo);
        }
    }

    private static int AddRange(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        var list = ListOf(s[sp - 2]) ?? throw new ArgumentNullException("list");
        var items = ArraySlice.Whole(s[sp - 1].Ref, call.GenericArguments is [var t] ? t.Clr : null) ?? Array.Empty<object>();
        if (ReferenceEquals(items, s[sp - 1].Ref)) items = (Array)items.Clone();
        Own(items, call);
        foreach (var item in items) list.Add(item);
        return sp - 2;
    }

    private static int CopyTo(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        var list = ListOf(s[sp - 2]) ?? throw new NullReferenceException();
        ArraySlice.View(s[sp - 1].Ref, out var destination, out int to, out int room);
        if (room < list.Count) throw new ArgumentException("Destination is too short.", "destination");
        for (int i = 0; i < list.Count; i++) destination!.SetValue(list[i], to + i);
        if (destination is object?[] boxes && destination.GetType() == typeof(object[])) Own(boxes.AsSpan(to, list.Count), call);
        return sp - 2;
    }

    // The runtime list, also under a script class deriving from it.
    private static IList? ListOf(in Slot list) => (IList?)(list.Ref is ScriptObject { NativeBase: { } native } ? native : list.Ref);

    private static void Own(Array items, RedirectedCall call)
    {
        // Script structs sit in object arrays; a string array is one only by covariance.
        if (items is object?[] boxes && items.GetType() == typeof(object[])) Own(boxes.AsSpan(), call);
    }

    private static void Own(Span<object?> boxes, RedirectedCall call)
    {
        if (call.GenericArguments is [ScriptType { IsValueKind: true } st]) Library.Separate(boxes, st, separate: true);
    }
}

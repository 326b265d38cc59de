namespace ScriptVM;

// A span made over a pointer: over a whole stackalloc block of numbers it is the block's memory as
// a typed array, the stand-in every span has here; a read-only span over constant data may be a
// copy of its part. Other memory has no array to stand for it.
internal static class StackSpanRedirections
{
    public static void Register(ScriptDomain domain)
    {
        foreach (var span in new[] { typeof(Span<>), typeof(ReadOnlySpan<>) })
            domain.RegisterRedirections(span, d =>
            {
                foreach (var c in span.GetConstructors())
                    if (c.GetParameters() is [{ ParameterType.IsPointer: true }, { ParameterType: var length }] && length == typeof(int))
                        d.RegisterRedirection(c, OverPointer);
            });
    }

    private static int OverPointer(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        var pointer = s[sp - 2];
        int length = (int)s[sp - 1].Bits;
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(length));
        var span = call.Method.DeclaringType!;
        var element = span.GetGenericArguments()[0];
        var block = pointer.Ref as PointerMemory;
        var elements = block?.AsElements(element, pointer.Bits, length);
        if (elements == null && block is { IsConstant: true } && span.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>)) elements = block.CopyOf(element, pointer.Bits, length);
        if (elements == null && !(pointer.Ref == null && length == 0))
            throw new ScriptUnsupportedException(span.Name + "..ctor(void*, int)", "a span over memory other than a whole stackalloc block of numbers");
        var made = Slot.FromRef(elements);
        if (isNewObj)
        {
            s[sp - 2] = made;
            return sp - 1;
        }
        Refs.Store(s[sp - 3], made, it.Domain.Types.Native(typeof(object)));
        return sp - 3;
    }
}

namespace ScriptVM;

// Span members that write elements, over the array standing for the span. Script struct elements
// are boxes owned by their array, so each written element gets a box of its own.
internal static class SpanMemberRedirections
{
    public static void Register(ScriptDomain domain)
    {
        const System.Reflection.BindingFlags instance = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly;
        foreach (var span in new[] { typeof(ReadOnlySpan<>), typeof(Span<>) })
            foreach (var m in span.GetMethods(instance))
            {
                var ps = m.GetParameters();
                Redirection? handler = (m.Name, ps.Length) switch
                {
                    (nameof(Span<int>.Fill), 1) => Fill,
                    (nameof(Span<int>.Clear), 0) => Clear,
                    (nameof(Span<int>.CopyTo), 1) when IsSpan(ps[0].ParameterType) => CopyTo,
                    (nameof(Span<int>.TryCopyTo), 1) when IsSpan(ps[0].ParameterType) => CopyTo,
                    _ => null,
                };
                if (handler != null) domain.RegisterRedirection(m, handler);
            }
    }

    private static bool IsSpan(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Span<>);

    private static Array SpanOf(Interpreter it, in Slot receiver) =>
        (Array?)Refs.Load(receiver, it.Domain.Types.Native(typeof(object))).Ref ?? Array.Empty<object>();

    private static int Fill(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        var array = SpanOf(it, s[sp - 2]);
        var value = s[sp - 1];
        if (array is object?[] items)
        {
            bool own = call.TypeArguments is [ScriptType { IsValueKind: true }] && value.Ref is ScriptObject;
            for (int i = 0; i < items.Length; i++) items[i] = own ? ((ScriptObject)value.Ref!).Clone() : value.Ref;
        }
        else
        {
            var element = it.Domain.Types.Native(array.GetType().GetElementType()!);
            for (int i = 0; i < array.Length; i++) ArrayOps.Store(array, i, value, element);
        }
        return sp - 2;
    }

    private static int Clear(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        Array.Clear(SpanOf(it, s[sp - 1]));
        return sp - 1;
    }

    // CopyTo throws where the destination is too short; TryCopyTo answers false.
    private static int CopyTo(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        var source = SpanOf(it, s[sp - 2]);
        var destination = (Array?)s[sp - 1].Ref ?? Array.Empty<object>();
        bool fits = destination.Length >= source.Length;
        if (fits)
        {
            Array.Copy(source, destination, source.Length);
            if (call.TypeArguments is [ScriptType { IsValueKind: true }] && destination is object?[] items)
                Library.Separate(items.AsSpan(0, source.Length), null, separate: true);
        }
        if (call.Method.Name == nameof(Span<int>.TryCopyTo))
        {
            s[sp - 2] = Slot.FromInt(fits ? 1 : 0);
            return sp - 1;
        }
        if (!fits) throw new ArgumentException("Destination is too short.", "destination");
        return sp - 2;
    }
}

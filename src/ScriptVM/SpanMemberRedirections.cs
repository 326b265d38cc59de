/*
 * Carries out span construction, filling, clearing, copying, reversing, sorting and comparing
 * directly on the arrays that stand for spans. Register matches library members by name and
 * parameter shape and gives each match a handler, which reads its operands from the slots below sp
 * and returns the new stack top. Elements turns a span operand into an array, a start and a
 * length; instance members reach it through SpanOf, because their receiver is a location to load
 * from. Handlers that duplicate script structs must give each written element its own box.
 */
namespace ScriptVM;

// Span members that write, reorder or compare elements, over the array standing for the span. Script struct elements
// are boxes owned by their array, so each written element gets a box of its own.
internal static class SpanMemberRedirections
{
    public static void Register(ScriptDomain domain)
    {
        const System.Reflection.BindingFlags instance = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly;
        foreach (var span in new[] { typeof(ReadOnlySpan<>), typeof(Span<>) })
            domain.RegisterRedirections(span, d =>
            {
                foreach (var m in span.GetMethods(instance))
                {
                    var ps = m.GetParameters();
                    // CopyTo and TryCopyTo share a handler, which tells them apart by the called
                    // method's name. Members that ReadOnlySpan<> lacks, such as Fill, simply find
                    // no match there.
                    Redirection? handler = (m.Name, ps.Length) switch
                    {
                        (nameof(Span<int>.Fill), 1) => Fill,
                        (nameof(Span<int>.Clear), 0) => Clear,
                        (nameof(Span<int>.CopyTo), 1) when IsSpan(ps[0].ParameterType) => CopyTo,
                        (nameof(Span<int>.TryCopyTo), 1) when IsSpan(ps[0].ParameterType) => CopyTo,
                        _ => null,
                    };
                    if (handler != null) d.RegisterRedirection(m, handler);
                }
                // Only the constructors over an array, or over an array with start and length,
                // match; those taking a pointer or a reference do not.
                foreach (var c in span.GetConstructors())
                    if (c.GetParameters() is [{ ParameterType.IsArray: true }] or [{ ParameterType.IsArray: true }, _, _])
                        d.RegisterRedirection(c, OverArray);
            });
        domain.RegisterRedirections(typeof(MemoryExtensions), FillExtensions);
    }

    private static void FillExtensions(ScriptDomain domain)
    {
        foreach (var m in typeof(MemoryExtensions).GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
        {
            // One type parameter is required, which drops the Sort overloads that also have a
            // comparer or value type.
            if (!m.IsGenericMethodDefinition || m.GetGenericArguments().Length != 1) continue;
            var ps = m.GetParameters();
            Redirection? handler = (m.Name, ps.Length) switch
            {
                (nameof(MemoryExtensions.Reverse), 1) when IsSpan(ps[0].ParameterType) => Reverse,
                (nameof(MemoryExtensions.Sort), 1) when IsSpan(ps[0].ParameterType) => Sort,
                (nameof(MemoryExtensions.SequenceEqual), 2) when ps.All(p => IsAnySpan(p.ParameterType)) => SequenceEqual,
                (nameof(MemoryExtensions.CopyTo), 2) when ps[0].ParameterType.IsArray && IsSpan(ps[1].ParameterType) => ArrayCopyTo,
                _ => null,
            };
            if (handler != null) domain.RegisterRedirection(m, handler);
        }
    }

    // A span over a whole array is the array; over part of one an ArraySlice.
    private static int OverArray(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        int n = call.Method.GetParameters().Length;
        var array = (Array?)s[sp - n].Ref;
        var made = Slot.FromRef(n == 3 ? ArraySlice.Over(array, (int)s[sp - 2].Bits, (int)s[sp - 1].Bits) : array);
        // A newobj has only the arguments on the stack and leaves the span in place of the first.
        // A direct constructor call also has the target location beneath them, stores through it
        // and leaves nothing: with three arguments the top becomes sp - 2 or sp - 4.
        if (isNewObj)
        {
            s[sp - n] = made;
            return sp - n + 1;
        }
        Refs.Store(s[sp - n - 1], made, it.Domain.Types.Native(typeof(object)));
        return sp - n - 1;
    }

    private static bool IsAnySpan(Type t) => IsSpan(t) || t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>);

    // The array a span's stand-in reads and the part it covers.
    private static Array Elements(object? span, out int start, out int length)
    {
        // When there is no array behind the span, an empty one is substituted, so callers can hand
        // the result to Array methods without a null test.
        ArraySlice.View(span, out var array, out start, out length);
        return array ?? Array.Empty<object>();
    }

    private static int Reverse(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        var array = Elements(s[sp - 1].Ref, out int start, out int length);
        // Reversal only moves references, so each struct box still belongs to one element and
        // needs no cloning.
        Array.Reverse(array, start, length);
        return sp - 1;
    }

    // Numbers and strings sort by the runtime's default order, as natively; the order of script
    // values would need their own comparisons.
    private static int Sort(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        var array = Elements(s[sp - 1].Ref, out int start, out int length);
        // The decision rests on the runtime array's element type, while the error names the
        // script's own type argument.
        var element = array.GetType().GetElementType()!;
        if (!element.IsPrimitive && element != typeof(string) && !element.IsEnum)
            throw new ScriptUnsupportedException("MemoryExtensions.Sort", "sorting a span of " + call.GenericArguments[0].FullName);
        Array.Sort(array, start, length);
        return sp - 1;
    }

    private static int SequenceEqual(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        Array a = Elements(s[sp - 2].Ref, out int aStart, out int aLength), b = Elements(s[sp - 1].Ref, out int bStart, out int bLength);
        if (call.GenericArguments is [ScriptType { IsValueKind: true } st])
        {
            Library.SeparateStructs(a, st, separate: false);
            Library.SeparateStructs(b, st, separate: false);
        }
        // Different lengths settle the answer before any element is read. Indices are relative to
        // each span, so starts of 2 and 0 compare a[2] with b[0] first; two null elements count as
        // equal.
        bool same = aLength == bLength;
        for (int i = 0; same && i < aLength; i++) same = Equals(a.GetValue(aStart + i), b.GetValue(bStart + i));
        s[sp - 2] = Slot.FromInt(same ? 1 : 0);
        return sp - 1;
    }

    /// <summary>
    /// Compares generic definitions because the parameters are Span&lt;T&gt; over an open T.
    /// Read-only spans do not match.
    /// </summary>
    private static bool IsSpan(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Span<>);

    /// <summary>
    /// An instance member gets its receiver as a reference to the span's location, so the span is
    /// loaded through it first; extension methods find it directly in their argument slot.
    /// </summary>
    private static Array SpanOf(Interpreter it, in Slot receiver, out int start, out int length) =>
        Elements(Refs.Load(receiver, it.Domain.Types.Native(typeof(object))).Ref, out start, out length);

    private static int Fill(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        var array = SpanOf(it, s[sp - 2], out int start, out int length);
        var value = s[sp - 1];
        if (array is object?[] items)
        {
            // Storing the same ScriptObject throughout would make a write to one element show in
            // all the others, so each element gets a clone. Other references are shared, as they
            // would be natively.
            bool own = call.TypeArguments is [ScriptType { IsValueKind: true }] && value.Ref is ScriptObject;
            for (int i = start; i < start + length; i++) items[i] = own ? ((ScriptObject)value.Ref!).Clone() : value.Ref;
        }
        else
        {
            // Arrays of value types hold no references, so the slot has to be converted to the
            // element type on each store.
            var element = it.Domain.Types.Native(array.GetType().GetElementType()!);
            for (int i = start; i < start + length; i++) ArrayOps.Store(array, i, value, element);
        }
        return sp - 2;
    }

    private static int Clear(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        // Arguments are evaluated left to right, so SpanOf has set start and length before they
        // are passed on. In an array of references, including one of script struct boxes, the
        // cleared elements become null.
        Array.Clear(SpanOf(it, s[sp - 1], out int start, out int length), start, length);
        return sp - 1;
    }

    // array.CopyTo(span): as the span over the whole array would.
    private static int ArrayCopyTo(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj) =>
        Copy(s, sp, call, Elements(s[sp - 2].Ref, out int from, out int count), from, count, tryOnly: false);

    private static int CopyTo(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj) =>
        Copy(s, sp, call, SpanOf(it, s[sp - 2], out int from, out int count), from, count, call.Method.Name == nameof(Span<int>.TryCopyTo));

    // CopyTo throws where the destination is too short; TryCopyTo answers false.
    private static int Copy(Slot[] s, int sp, RedirectedCall call, Array source, int from, int count, bool tryOnly)
    {
        // Only the destination's covered part counts as room. Copying 3 elements into a span of 5
        // succeeds and leaves its last two untouched.
        var destination = Elements(s[sp - 1].Ref, out int to, out int room);
        bool fits = room >= count;
        if (fits)
        {
            // Array.Copy handles overlapping ranges as if through a temporary, so a span can be
            // copied onto a shifted part of its own array.
            Array.Copy(source, from, destination, to, count);
            // The copy has duplicated references to the source's struct boxes, so the written
            // range is separated afterwards; otherwise a change through one array would show in
            // the other. The element type is among TypeArguments for span members and
            // GenericArguments for the array extension, hence both tests.
            if ((call.TypeArguments is [ScriptType { IsValueKind: true }] || call.GenericArguments is [ScriptType { IsValueKind: true }]) && destination is object?[] items)
                Library.Separate(items.AsSpan(to, count), null, separate: true);
        }
        if (tryOnly)
        {
            // The answer takes the receiver's slot, so one value remains, whereas CopyTo pops both
            // operands and pushes nothing.
            s[sp - 2] = Slot.FromInt(fits ? 1 : 0);
            return sp - 1;
        }
        // Reached with nothing copied, so a failed CopyTo leaves the destination as it was.
        if (!fits) throw new ArgumentException("Destination is too short.", "destination");
        return sp - 2;
    }
}

/*
 * Lets interpreted code use spans although no real span can live in an interpreter slot. Calls
 * reach it by two routes. For maps a reflected MemoryExtensions call or span conversion to a
 * public static method here with the same parameters, arrays in place of spans, which then builds
 * a real span and calls the runtime. Register instead installs handlers that work on the
 * interpreter's slots: they read their arguments just below sp, write the result over the first
 * one and return the new stack top. The handlers accept a null reference, a whole array or an
 * ArraySlice as a span.
 */
using System.Reflection;

namespace ScriptVM;

// What the compiler binds array and string searches to (MemoryExtensions over ReadOnlySpan<T>),
// run over the arrays that stand for spans in the interpreter: a span made from an array is the
// array itself (over part of one an ArraySlice, copied out for these searches), one made from a
// string a copy of its characters.
internal static class SpanStandIns
{
    /// <summary>
    /// Filled once by reflection, so the name and parameter types of a public static method here
    /// are what binds it: renaming one or changing a parameter silently makes For miss it. Handlers
    /// and Register are not public and so stay out of the table.
    /// </summary>
    private static readonly ILookup<string, MethodInfo> ByName = typeof(SpanStandIns)
        .GetMethods(BindingFlags.Public | BindingFlags.Static).ToLookup(m => m.Name);

    // The stand-in of a span-taking method, closed as the method is; null when there is none.
    public static MethodInfo? For(MethodBase mb)
    {
        if (mb is not MethodInfo mi || mi.DeclaringType is not { } dt) return null;
        string name;
        Type[] typeArgs;
        if (dt == typeof(MemoryExtensions))
        {
            // Here the type arguments belong to the method, whereas for a conversion they belong
            // to the span type that declares it.
            name = mi.Name;
            typeArgs = mi.IsGenericMethod ? mi.GetGenericArguments() : [];
        }
        else if (mi.Name == "op_Implicit" && (IsSpan(dt) || dt == typeof(string)) && !IsSpan(mi.GetParameters()[0].ParameterType))
        {
            // ReadOnlySpan<int>'s conversion from int[] becomes ArraySpan with int; string's own
            // conversion becomes StringSpan with no type arguments. Span to ReadOnlySpan was
            // excluded by the condition, because Register passes that one through unchanged.
            name = dt == typeof(string) ? nameof(StringSpan) : nameof(ArraySpan);
            typeArgs = dt.IsGenericType ? dt.GetGenericArguments() : [];
        }
        else return null;
        // Example: IndexOf<int>(ReadOnlySpan<int>, ReadOnlySpan<int>) wants (int[], int[]) and
        // matches a method below, while IndexOf<int>(ReadOnlySpan<int>, int) wants (int[], int),
        // matches nothing and is left to SearchOne.
        var wanted = mi.GetParameters().Select(p => Shape(p.ParameterType)).ToArray();
        foreach (var candidate in ByName[name])
        {
            // Checked first so that MakeGenericMethod is not given the wrong number of arguments,
            // and so that a generic and a non-generic overload of one name, such as the two kinds
            // of Contains, are not confused.
            if (candidate.GetGenericArguments().Length != typeArgs.Length) continue;
            MethodInfo closed;
            try
            {
                closed = typeArgs.Length > 0 ? candidate.MakeGenericMethod(typeArgs) : candidate;
            }
            catch (ArgumentException)
            {
                // The type arguments break this candidate's constraint, as object does for
                // IEquatable<T>; another overload of the name may still fit, such as one taking a
                // comparer.
                continue;
            }
            // Types must be identical and in the same order, with no conversions, so at most one
            // overload can match. The return type is not compared.
            if (closed.GetParameters().Select(p => p.ParameterType).SequenceEqual(wanted)) return closed;
        }
        return null;
    }

    internal static void Register(ScriptDomain domain)
    {
        // A constant array the compiler hands out as a span (RuntimeHelpers.CreateSpan over the
        // assembly's data): a fresh array of it.
        domain.RegisterRedirections(typeof(System.Runtime.CompilerServices.RuntimeHelpers), d =>
        {
            var createSpan = typeof(System.Runtime.CompilerServices.RuntimeHelpers).GetMethod(nameof(System.Runtime.CompilerServices.RuntimeHelpers.CreateSpan));
            if (createSpan != null) d.RegisterRedirection(createSpan, CreateSpan);
        });
        // Members of a span over a whole array.
        foreach (var span in new[] { typeof(ReadOnlySpan<>), typeof(Span<>) })
            domain.RegisterRedirections(span, d => FillSpan(d, span));
        // A span read as a read-only one is the same stand-in, whole or a part.
        domain.RegisterRedirections(typeof(Span<>), d =>
        {
            // One argument goes in and one result comes out in the same slot, so the handler
            // leaves the slot alone and returns sp as it was.
            foreach (var m in typeof(Span<>).GetMethods(BindingFlags.Public | BindingFlags.Static))
                if (m.Name == "op_Implicit" && IsSpan(m.GetParameters()[0].ParameterType))
                    d.RegisterRedirection(m, (_, _, sp, _, _) => sp);
        });
        domain.RegisterRedirections(typeof(MemoryExtensions), FillExtensions);
    }

    /// <summary>
    /// Handlers are registered on the members of the open generic type, so one handler serves every
    /// element type and must take the actual one from the call.
    /// </summary>
    private static void FillSpan(ScriptDomain domain, Type span)
    {
        const BindingFlags instance = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (var m in span.GetMethods(instance))
        {
            Redirection? handler = m.Name switch
            {
                "get_Length" => Length,
                "get_IsEmpty" => IsEmpty,
                "get_Item" => Item,
                "ToArray" => ToArray,
                "ToString" => Text,
                _ => null,
            };
            // The handlers assume a fixed number of stack slots, so an overload with another
            // parameter count must not be bound to them.
            if (handler != null && m.GetParameters().Length == (m.Name == "get_Item" ? 1 : 0)) domain.RegisterRedirection(m, handler);
            // Both Slice overloads share one handler, which tells them apart by the argument
            // count.
            if (m.Name == "Slice" && m.GetParameters().All(p => p.ParameterType == typeof(int))) domain.RegisterRedirection(m, Slice);
        }
        const BindingFlags statics = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;
        // A static getter takes nothing and pushes one slot. The default slot has a null Ref,
        // which is why handlers must treat null as an empty span.
        domain.RegisterRedirection(span.GetProperty(nameof(Span<int>.Empty), statics)!.GetMethod!, (_, s, sp, _, _) =>
        {
            s[sp] = default;
            return sp + 1;
        });
        foreach (var m in span.GetMethods(statics))
            if (m.Name is "op_Equality" or "op_Inequality" && m.GetParameters().All(p => p.ParameterType.IsGenericType && p.ParameterType.GetGenericTypeDefinition() == span))
                domain.RegisterRedirection(m, Equal);
    }

    private static void FillExtensions(ScriptDomain domain)
    {
        // A span over part of an array.
        foreach (var m in typeof(MemoryExtensions).GetMethods(BindingFlags.Public | BindingFlags.Static))
            if (m.Name == nameof(MemoryExtensions.AsSpan) && m.IsGenericMethodDefinition && m.GetParameters() is [{ ParameterType.IsArray: true }, .. var rest]
                && rest.Length is 1 or 2 && rest.All(p => p.ParameterType == typeof(int)))
                domain.RegisterRedirection(m, ArrayPart);
            else if (m.Name == nameof(MemoryExtensions.AsSpan) && m.IsGenericMethodDefinition && m.GetParameters() is [{ ParameterType.IsArray: true }, { ParameterType: var at }]
                && (at == typeof(Index) || at == typeof(Range)))
                domain.RegisterRedirection(m, ArrayPartAt);
        // Searching for one value, whose element type may be a script type (held as object): the
        // runtime's equality of the elements, which reaches a script's Equals override.
        foreach (var m in typeof(MemoryExtensions).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            // Takes just the two-parameter overloads with a ReadOnlySpan<T> and a single T. Those
            // with a second span or a comparer have array versions at the end of this class, found
            // through For.
            if (m.Name is not (nameof(MemoryExtensions.Contains) or nameof(MemoryExtensions.IndexOf) or nameof(MemoryExtensions.LastIndexOf))
                || !m.IsGenericMethodDefinition || m.GetParameters() is not [var span, var value]
                || span.ParameterType.GetGenericTypeDefinition() != typeof(ReadOnlySpan<>) || value.ParameterType != m.GetGenericArguments()[0]) continue;
            domain.RegisterRedirection(m, SearchOne);
        }
    }

    private static object? SpanOf(Interpreter it, in Slot receiver) => Refs.Load(receiver, it.Domain.Types.Native(typeof(object))).Ref;

    private static int Length(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        s[sp - 1] = Slot.FromInt(ArraySlice.LengthOf(SpanOf(it, s[sp - 1])));
        return sp;
    }

    private static int IsEmpty(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        s[sp - 1] = Slot.FromInt(ArraySlice.LengthOf(SpanOf(it, s[sp - 1])) == 0 ? 1 : 0);
        return sp;
    }

    // The element's address: the array and the index, as any array element's.
    private static int Item(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        ArraySlice.View(SpanOf(it, s[sp - 2]), out var array, out int start, out int length);
        // The index is the signed low 32 bits. Widened and then compared as unsigned, -1 becomes a
        // huge number, so one test refuses both negative and too large indexes.
        long index = (int)s[sp - 1].Bits;
        if ((ulong)index >= (ulong)length) throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
        // The index moves from the span to its backing array: in a part starting at 2 with length
        // 3, index 1 addresses element 3, and index 3 was refused even if the array goes on.
        // Writes through this address reach the original array.
        s[sp - 2] = new Slot { Ref = array, Bits = start + index };
        return sp - 1;
    }

    // Slice(start) or Slice(start, length) on a span's address (a start past the end leaves a
    // negative length, refused as natively).
    private static int Slice(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        // The count includes the receiver: 2 for Slice(start), 3 with a length. On a span of
        // length 5, Slice(2) asks for 5 - 2 = 3 elements.
        int n = call.ArgumentCount;
        var span = SpanOf(it, s[sp - n]);
        int start = (int)s[sp - n + 1].Bits;
        int length = n == 3 ? (int)s[sp - 1].Bits : ArraySlice.LengthOf(span) - start;
        s[sp - n] = Slot.FromRef(ArraySlice.Part(span, start, length));
        return sp - n + 1;
    }

    // AsSpan(array, start) or AsSpan(array, start, length).
    private static int ArrayPart(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        int n = call.ArgumentCount;
        var array = (Array?)s[sp - n].Ref;
        int start = (int)s[sp - n + 1].Bits;
        // A null array counts as length 0, so start 0 asks for an empty part and start 1 for a
        // length of -1.
        int length = n == 3 ? (int)s[sp - 1].Bits : (array?.Length ?? 0) - start;
        s[sp - n] = Slot.FromRef(ArraySlice.Over(array, start, length));
        return sp - n + 1;
    }

    // AsSpan(array, index) or AsSpan(array, range).
    private static int ArrayPartAt(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        var array = (Array?)s[sp - 2].Ref;
        var at = s[sp - 1].Ref;
        object? part;
        if (array == null)
        {
            // A null array accepts just the default index or the range 0..0. The range written as
            // .. ends at ^0, which does not equal Index.Start, so it throws here.
            bool atStart = at is Range r ? r.Start.Equals(Index.Start) && r.End.Equals(Index.Start) : at is not Index i || i.Equals(Index.Start);
            if (!atStart) throw new ArgumentNullException("array");
            part = null;
        }
        else if (at is Range range)
        {
            // GetOffsetAndLength checks the bounds itself: 1..^1 on five elements gives start 1
            // and length 3, and a range outside the array throws.
            var (start, length) = range.GetOffsetAndLength(array.Length);
            part = ArraySlice.Over(array, start, length);
        }
        else
        {
            int start = ((Index?)at ?? default).GetOffset(array.Length);
            // GetOffset does not check its result: ^6 on five elements gives -1. The unsigned
            // comparison catches that as well as a start past the end, while a start equal to the
            // length is allowed and gives an empty part.
            if ((uint)start > (uint)array.Length) throw new ArgumentOutOfRangeException();
            part = ArraySlice.Over(array, start, array.Length - start);
        }
        s[sp - 2] = Slot.FromRef(part);
        return sp - 1;
    }

    // Two spans are equal where they cover the same elements of the same array.
    private static int Equal(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        // View reduces a whole array and a part to the same three values, so a part covering all
        // of an array equals the array. Contents are not compared: two arrays with the same
        // elements are unequal.
        ArraySlice.View(s[sp - 2].Ref, out var a, out int aStart, out int aLength);
        ArraySlice.View(s[sp - 1].Ref, out var b, out int bStart, out int bLength);
        bool same = ReferenceEquals(a, b) && aStart == bStart && aLength == bLength;
        // Comparing with the operator's name flips the answer for op_Inequality: different spans
        // give false == false, hence 1.
        s[sp - 2] = Slot.FromInt(same == (call.Method.Name == "op_Equality") ? 1 : 0);
        return sp - 1;
    }

    private static int ToArray(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        var span = SpanOf(it, s[sp - 1]);
        var copy = span is ArraySlice ? ArraySlice.Whole(span, call.TypeArguments is [var t] ? t.Clr : null)! : (Array)((Array?)span ?? Array.Empty<object>()).Clone();
        // Clone is shallow, and script structs are held as objects, so without this step the new
        // array would share its elements with the source.
        if (call.TypeArguments is [ScriptType { IsValueKind: true }]) Library.SeparateStructs(copy, null);
        s[sp - 1] = Slot.FromRef(copy);
        return sp;
    }

    internal static int Text(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        ArraySlice.View(SpanOf(it, s[sp - 1]), out var array, out int start, out int length);
        var t = call.Method.DeclaringType!;
        // A part of a char[] starting at 2 with length 3 gives those three characters. Other
        // arrays give text such as System.Span<Int32>[3], where a script type supplies its own
        // name because its runtime type would not show it.
        s[sp - 1] = Slot.FromRef(array is char[] chars ? new string(chars, start, length)
            : $"System.{t.Name[..t.Name.IndexOf('`')]}<{(call.TypeArguments is [ScriptType st] ? st.Name : t.GetGenericArguments()[0].Name)}>[{length}]");
        return sp;
    }

    private static int SearchOne(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        int b = sp - 2;
        ArraySlice.View(s[b].Ref, out var array, out int start, out int length);
        // Array.IndexOf refuses null; the empty array with start 0 and length 0 gives -1, as an
        // empty span should.
        array ??= Array.Empty<object>();
        var t = call.GenericArguments[0];
        if (t is ScriptType { IsValueKind: true } st) Library.SeparateStructs(array, st, separate: false);
        var value = Interpreter.ToNative(s[b + 1], t, t.Clr);
        // Array.LastIndexOf walks backwards from the position it is given, so for start 2 and
        // length 3 it begins at 4 and visits 4, 3, 2. An empty span is answered first, since its
        // last position would be start - 1.
        int at = call.Method.Name != nameof(MemoryExtensions.LastIndexOf) ? Array.IndexOf(array, value, start, length)
            : length == 0 ? -1 : Array.LastIndexOf(array, value, start + length - 1, length);
        // Turns a position in the array into one in the span: a hit at 4 with start 2 is 2. A miss
        // must stay -1, hence the test.
        if (at >= 0) at -= start;
        s[b] = call.Method.Name == nameof(MemoryExtensions.Contains) ? Slot.FromInt(at >= 0 ? 1 : 0) : Slot.FromInt(at);
        return b + 1;
    }

    private static int CreateSpan(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        var data = ((FieldToken)s[sp - 1].Ref!).Data;
        var element = call.GenericArguments[0].Clr;
        // The element count comes from the byte count: 12 bytes of int make 3 elements.
        var array = Array.CreateInstance(element, data.Length / System.Runtime.InteropServices.Marshal.SizeOf(element));
        // Copies raw bytes without converting elements, which Buffer.BlockCopy allows for arrays
        // of primitive types.
        Buffer.BlockCopy(data, 0, array, 0, System.Buffer.ByteLength(array));
        s[sp - 1] = Slot.FromRef(array);
        return sp;
    }

    /// <summary>
    /// The IsGenericType test must come first, because GetGenericTypeDefinition throws on other
    /// types.
    /// </summary>
    private static bool IsSpan(Type t) => t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>) || t.GetGenericTypeDefinition() == typeof(Span<>));

    /// <summary>
    /// Span&lt;T&gt; and ReadOnlySpan&lt;T&gt; both become T[], so one method here serves the
    /// overloads for either.
    /// </summary>
    private static Type Shape(Type t) => IsSpan(t) ? t.GetGenericArguments()[0].MakeArrayType() : t;

    // Span conversions.
    public static T[] ArraySpan<T>(T[]? array) => array ?? [];
    /// <summary>
    /// Returns the same array, not a copy, so writes through the span reach it.
    /// </summary>
    public static T[] AsSpan<T>(T[]? array) => array ?? [];
    public static char[] AsSpan(string? text) => text?.ToCharArray() ?? [];
    /// <summary>
    /// The runtime's AsSpan does the range checks before the copy: a null text with start 0 gives
    /// an empty array, and with another start it throws.
    /// </summary>
    public static char[] AsSpan(string? text, int start) => text.AsSpan(start).ToArray();
    public static char[] AsSpan(string? text, int start, int length) => text.AsSpan(start, length).ToArray();
    public static char[] StringSpan(string? text) => text?.ToCharArray() ?? [];

    // Searches over one span.
    public static int IndexOf<T>(T[] span, T[] value) where T : IEquatable<T>? => new ReadOnlySpan<T>(span).IndexOf(value);
    /// <summary>
    /// The ReadOnlySpan constructor takes a null array as empty, so these wrappers need no null
    /// check of their own.
    /// </summary>
    public static int LastIndexOf<T>(T[] span, T[] value) where T : IEquatable<T>? => new ReadOnlySpan<T>(span).LastIndexOf(value);
    public static int IndexOfAny<T>(T[] span, T a, T b) where T : IEquatable<T>? => new ReadOnlySpan<T>(span).IndexOfAny(a, b);
    /// <summary>
    /// Finds the first position holding one of the values, whatever their order: {5, 7, 9} searched
    /// for {9, 7} gives 1.
    /// </summary>
    public static int IndexOfAny<T>(T[] span, T[] values) where T : IEquatable<T>? => new ReadOnlySpan<T>(span).IndexOfAny(values);
    public static bool ContainsAny<T>(T[] span, T[] values) where T : IEquatable<T>? => new ReadOnlySpan<T>(span).ContainsAny(values);

    /// <summary>
    /// The comparer versions carry no IEquatable constraint, so they also close over types the
    /// plain ones reject. A null comparer means the type's default equality.
    /// </summary>
    public static bool Contains<T>(T[] span, T value, IEqualityComparer<T>? comparer) => new ReadOnlySpan<T>(span).Contains(value, comparer);
    public static int IndexOf<T>(T[] span, T value, IEqualityComparer<T>? comparer) => new ReadOnlySpan<T>(span).IndexOf(value, comparer);
    public static int IndexOf<T>(T[] span, T[] value, IEqualityComparer<T>? comparer) => new ReadOnlySpan<T>(span).IndexOf(value, comparer);
    public static int LastIndexOf<T>(T[] span, T value, IEqualityComparer<T>? comparer) => new ReadOnlySpan<T>(span).LastIndexOf(value, comparer);
    public static int LastIndexOf<T>(T[] span, T[] value, IEqualityComparer<T>? comparer) => new ReadOnlySpan<T>(span).LastIndexOf(value, comparer);

    // Two spans compared.
    public static bool SequenceEqual<T>(T[] span, T[] other) where T : IEquatable<T>? => new ReadOnlySpan<T>(span).SequenceEqual(other);
    /// <summary>
    /// The first differing element decides; if there is none, the shorter span comes first, so {1,
    /// 2} against {1, 2, 0} is negative.
    /// </summary>
    public static int SequenceCompareTo<T>(T[] span, T[] other) where T : IComparable<T>? => new ReadOnlySpan<T>(span).SequenceCompareTo(other);
    public static bool SequenceEqual<T>(T[] span, T[] other, IEqualityComparer<T>? comparer) => new ReadOnlySpan<T>(span).SequenceEqual(other, comparer);
    public static bool StartsWith<T>(T[] span, T[] value, IEqualityComparer<T>? comparer) => new ReadOnlySpan<T>(span).StartsWith(value, comparer);
    public static bool EndsWith<T>(T[] span, T[] value, IEqualityComparer<T>? comparer) => new ReadOnlySpan<T>(span).EndsWith(value, comparer);
    public static bool StartsWith<T>(T[] span, T[] value) where T : IEquatable<T>? => new ReadOnlySpan<T>(span).StartsWith(value);
    public static bool EndsWith<T>(T[] span, T[] value) where T : IEquatable<T>? => new ReadOnlySpan<T>(span).EndsWith(value);
    /// <summary>
    /// Shares its name with the version taking an array, and For separates them by exact parameter
    /// type. An empty span gives false here, while an empty array as prefix gives true there.
    /// </summary>
    public static bool StartsWith<T>(T[] span, T value) where T : IEquatable<T>? => new ReadOnlySpan<T>(span).StartsWith(value);
    public static bool EndsWith<T>(T[] span, T value) where T : IEquatable<T>? => new ReadOnlySpan<T>(span).EndsWith(value);

    // Text searches with a comparison.
    public static bool Contains(char[] span, char[] value, StringComparison comparison) => new ReadOnlySpan<char>(span).Contains(value, comparison);
    public static int IndexOf(char[] span, char[] value, StringComparison comparison) => new ReadOnlySpan<char>(span).IndexOf(value, comparison);
    public static int LastIndexOf(char[] span, char[] value, StringComparison comparison) => new ReadOnlySpan<char>(span).LastIndexOf(value, comparison);
    public static bool StartsWith(char[] span, char[] value, StringComparison comparison) => new ReadOnlySpan<char>(span).StartsWith(value, comparison);
    public static bool EndsWith(char[] span, char[] value, StringComparison comparison) => new ReadOnlySpan<char>(span).EndsWith(value, comparison);
    /// <summary>
    /// Compares the characters under the given comparison, unlike the == handler Equal, which
    /// compares which memory is covered.
    /// </summary>
    public static bool Equals(char[] span, char[] other, StringComparison comparison) => new ReadOnlySpan<char>(span).Equals(other, comparison);
}

/*
 * Gives library call sites stubs: delegates that take the receiver, the slot array and the index
 * of the first argument, and return the result in a slot. For looks the method up in a fixed table
 * of string, StringBuilder and math members, then has StubsOf pick a stub set for the closed
 * collection type; the set chooses a lambda by member name and parameter types. IntoFor follows
 * the same path for members with a struct result, and needs the site's Stub to be set first. Null
 * from either means there is no such stub. The sets keep no state between calls, so a fresh one
 * per request is fine.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ScriptVM;

// Built-in call stubs for the hot members of the library collections (List<T>, Dictionary<K,V>
// with its key and value collections, HashSet<T>, Stack<T>, Queue<T> and their enumerators) over
// primitives and references, and of StringBuilder, string and Math, so a script's everyday
// library calls run without reflection or boxing. Made per closed type when a call site is
// translated; other members and other type arguments keep the reflected path.
internal static class LibraryStubs
{
    /// <summary>
    /// The fixed table is asked first because its types are not generic and would be turned away by
    /// the generic-type test below it. After that every doubt ends in null.
    /// </summary>
    public static NativeStub? For(NativeSite site)
    {
        var m = site.Method;
        var dt = m.DeclaringType;
        if (Plain.TryGetValue(m, out var plain)) return plain;
        // An open type cannot be closed over a stub set, and a generic method has type parameters
        // of its own that the sets, which match on name and parameter types, know nothing of:
        // List<int>.ConvertAll<string> stops here.
        if (dt is not { IsGenericType: true } || dt.ContainsGenericParameters || m.IsGenericMethod) return null;
        var stubs = StubsOf(dt);
        if (stubs == null) return null;
        var ps = m.GetParameters();
        // Only out parameters may be by reference, as in TryGetValue(key, out value), whose stub
        // stores through the reference itself. A ref or in parameter would arrive as a reference
        // where the lambdas read a plain value.
        if (ps.Any(p => p.ParameterType.IsByRef && !p.IsOut)) return null;
        // The declaring type is closed, so the parameter types are too: for List<int>.Add the
        // array is [int], which is what lets the sets compare it with typeof(T).
        return stubs.For(m.IsConstructor ? ".ctor" : m.Name, ps.Select(p => p.ParameterType).ToArray(), site);
    }

    // The stub set of a closed collection type, or null when it has none or its type arguments
    // need the reflected path.
    private static IStubSet? StubsOf(Type dt)
    {
        // The result is chosen on the generic definition, so one entry covers all closings of a
        // collection. Nested types such as KeyCollection carry the outer dictionary's two type
        // arguments and are matched and closed the same way.
        var def = dt.GetGenericTypeDefinition();
        if (StructEnumerators.Contains(def))
        {
            // The element type is read from Current because the enumerator's own type arguments
            // need not match it: the key enumerator of a Dictionary<string, int> has the arguments
            // string and int, but its Current is a string.
            var element = dt.GetProperty(nameof(IEnumerator<int>.Current))!.PropertyType;
            // Only the element has to be one SlotConv handles, since it is the only value that
            // leaves the enumerator. The set is closed over the whole enumerator type and that
            // element.
            return SlotConv.Handles(element) ? (IStubSet)Activator.CreateInstance(typeof(StructEnumeratorStubs<,>).MakeGenericType(dt, element))! : null;
        }
        Type? holder = def == typeof(List<>) ? typeof(ListStubs<>)
            : def == typeof(Dictionary<,>) ? typeof(DictionaryStubs<,>)
            : def == typeof(HashSet<>) ? typeof(HashSetStubs<>)
            : def == typeof(Stack<>) ? typeof(StackStubs<>)
            : def == typeof(Queue<>) ? typeof(QueueStubs<>)
            : def == typeof(Dictionary<,>.KeyCollection) ? typeof(KeyCollectionStubs<,>)
            : def == typeof(Dictionary<,>.ValueCollection) ? typeof(ValueCollectionStubs<,>)
            : def == typeof(List<>.Enumerator) ? typeof(ListEnumeratorStubs<>)
            : def == typeof(Dictionary<,>.Enumerator) ? typeof(DictionaryEnumeratorStubs<,>)
            : def == typeof(KeyValuePair<,>) ? typeof(PairStubs<,>)
            : null;
        if (holder == null) return null;
        // These are passed to the holder in the same order, so a holder must declare as many type
        // parameters as the collection, in the collection's order (key before value).
        var args = dt.GetGenericArguments();
        // String keys get code of their own: the general stubs over a reference key run as shared
        // generic code, which looks up its type arguments on every cast and call.
        if (holder == typeof(DictionaryStubs<,>) && args[0] == typeof(string) && SlotConv.Handles(args[1]))
            return (IStubSet)Activator.CreateInstance(typeof(StringKeyDictionaryStubs<>).MakeGenericType(args[1]))!;
        // So do lists of objects (a list of script objects is one) and their enumerators.
        if (holder == typeof(ListStubs<>) && args[0] == typeof(object)) return new ObjectListStubs();
        // The two object sets are not generic and need no Activator; both return before the
        // SlotConv.Handles test below.
        if (holder == typeof(ListEnumeratorStubs<>) && args[0] == typeof(object)) return new ObjectListEnumeratorStubs();
        // One argument that SlotConv does not handle gives up the whole set, so even get_Count of
        // such a dictionary gets no stub, though its result is a plain number.
        return args.All(SlotConv.Handles) ? (IStubSet)Activator.CreateInstance(holder.MakeGenericType(args))! : null;
    }

    // The collections' struct enumerators whose members StructEnumeratorStubs serve.
    private static readonly HashSet<Type> StructEnumerators =
    [
        typeof(HashSet<>.Enumerator), typeof(Queue<>.Enumerator), typeof(Stack<>.Enumerator),
        typeof(Dictionary<,>.KeyCollection.Enumerator), typeof(Dictionary<,>.ValueCollection.Enumerator),
    ];

    // Members of non-generic library types: StringBuilder, string and Math.
    private static readonly Dictionary<MethodBase, NativeStub> Plain = BuildPlain();

    /// <summary>
    /// Runs once, when the class is initialised. The lambdas share a slot convention: integers,
    /// chars, bools and enums travel in Bits, floating-point numbers as a double, references in
    /// Ref. Argument n is at s[a + n], counting from 0, and static methods ignore the receiver.
    /// </summary>
    private static Dictionary<MethodBase, NativeStub> BuildPlain()
    {
        var d = new Dictionary<MethodBase, NativeStub>();
        void Add(Type type, string name, Type[] ps, NativeStub stub)
        {
            // The parameter types select the overload, and its MethodBase becomes the key. A
            // method the runtime does not have is left out of the table, so its calls find no stub
            // instead of failing the initialiser.
            var m = type.GetMethod(name, ps);
            if (m != null) d[m] = stub;
        }
        var sb = typeof(System.Text.StringBuilder);
        // A null receiver passes this cast and then fails with a NullReferenceException at the
        // member call, as it would natively.
        static System.Text.StringBuilder B(object? o) => (System.Text.StringBuilder)o!;
        // Append returns its builder, and so must the stub: a chained sb.Append(x).Append(y) takes
        // this slot as the next receiver.
        Add(sb, "Append", [typeof(string)], (o, s, a) => new Slot { Ref = B(o).Append((string?)s[a].Ref) });
        // The cast selects the char overload. With Bits at 65 it appends "A"; without the cast the
        // long overload would append the digits 65.
        Add(sb, "Append", [typeof(char)], (o, s, a) => new Slot { Ref = B(o).Append((char)s[a].Bits) });
        Add(sb, "Append", [typeof(int)], (o, s, a) => new Slot { Ref = B(o).Append((int)s[a].Bits) });
        Add(sb, "Append", [typeof(long)], (o, s, a) => new Slot { Ref = B(o).Append(s[a].Bits) });
        // The comparison makes a real bool, so the text is "True" or "False" and not 1 or 0.
        Add(sb, "Append", [typeof(bool)], (o, s, a) => new Slot { Ref = B(o).Append(s[a].Bits != 0) });
        Add(sb, "Append", [typeof(double)], (o, s, a) => new Slot { Ref = B(o).Append(s[a].R8) });
        // Narrowing back to float matters for the text: 0.1f held as a double would be written as
        // 0.10000000149011612, while the float overload writes 0.1.
        Add(sb, "Append", [typeof(float)], (o, s, a) => new Slot { Ref = B(o).Append((float)s[a].R8) });
        Add(sb, "AppendLine", [], (o, _, _) => new Slot { Ref = B(o).AppendLine() });
        Add(sb, "AppendLine", [typeof(string)], (o, s, a) => new Slot { Ref = B(o).AppendLine((string?)s[a].Ref) });
        Add(sb, "ToString", [], (o, _, _) => new Slot { Ref = B(o).ToString() });
        Add(sb, "get_Length", [], (o, _, _) => new Slot { Bits = B(o).Length });
        // A void member still has to return a slot, so it returns the default one.
        Add(sb, "set_Length", [typeof(int)], (o, s, a) => { B(o).Length = (int)s[a].Bits; return default; });
        Add(sb, "Clear", [], (o, _, _) => new Slot { Ref = B(o).Clear() });
        var str = typeof(string);
        static string S(object? o) => (string)o!;
        Add(str, "get_Length", [], (o, _, _) => new Slot { Bits = S(o).Length });
        // The string's own indexer checks the range and throws for an index outside it; the char
        // is widened into Bits.
        Add(str, "get_Chars", [typeof(int)], (o, s, a) => new Slot { Bits = S(o)[(int)s[a].Bits] });
        // Null operands are passed through as they are, since Concat treats null as an empty
        // string.
        Add(str, "Concat", [typeof(string), typeof(string)], (_, s, a) => new Slot { Ref = string.Concat((string?)s[a].Ref, (string?)s[a + 1].Ref) });
        Add(str, "Concat", [typeof(string), typeof(string), typeof(string)],
            (_, s, a) => new Slot { Ref = string.Concat((string?)s[a].Ref, (string?)s[a + 1].Ref, (string?)s[a + 2].Ref) });
        // Both casts are needed: Ref is typed as object, and == on two objects would compare
        // references instead of text. Two nulls are equal here.
        Add(str, "op_Equality", [typeof(string), typeof(string)], (_, s, a) => new Slot { Bits = (string?)s[a].Ref == (string?)s[a + 1].Ref ? 1 : 0 });
        Add(str, "op_Inequality", [typeof(string), typeof(string)], (_, s, a) => new Slot { Bits = (string?)s[a].Ref != (string?)s[a + 1].Ref ? 1 : 0 });
        // Unlike the operator above, this needs a receiver: a null one throws, while a null
        // argument gives 0.
        Add(str, "Equals", [typeof(string)], (o, s, a) => new Slot { Bits = S(o).Equals((string?)s[a].Ref) ? 1 : 0 });
        Add(str, "IndexOf", [typeof(char)], (o, s, a) => new Slot { Bits = S(o).IndexOf((char)s[a].Bits) });
        // The enum argument arrives as its number, so Bits of 4 in the second slot selects
        // StringComparison.Ordinal. The ! only quiets the compiler: a null search text still
        // throws in IndexOf.
        Add(str, "IndexOf", [typeof(string), typeof(StringComparison)], (o, s, a) => new Slot { Bits = S(o).IndexOf((string)s[a].Ref!, (StringComparison)(int)s[a + 1].Bits) });
        // This overload compares by the current culture. Replacing it with an ordinal comparison
        // would change what scripts get for some texts.
        Add(str, "StartsWith", [typeof(string)], (o, s, a) => new Slot { Bits = S(o).StartsWith((string)s[a].Ref!) ? 1 : 0 });
        // The second argument is a length, not an end index: "abcdef" with 2 and 3 gives "cde". A
        // range outside the string throws from Substring itself.
        Add(str, "Substring", [typeof(int), typeof(int)], (o, s, a) => new Slot { Ref = S(o).Substring((int)s[a].Bits, (int)s[a + 1].Bits) });
        Add(str, "Substring", [typeof(int)], (o, s, a) => new Slot { Ref = S(o).Substring((int)s[a].Bits) });
        var math = typeof(Math);
        // The cast to int keeps native overflow: Abs of int.MinValue throws an OverflowException,
        // whereas the long overload would quietly return 2147483648.
        Add(math, "Abs", [typeof(int)], (_, s, a) => new Slot { Bits = Math.Abs((int)s[a].Bits) });
        Add(math, "Abs", [typeof(double)], (_, s, a) => Slot.FromDouble(Math.Abs(s[a].R8)));
        Add(math, "Abs", [typeof(float)], (_, s, a) => Slot.FromDouble(Math.Abs((float)s[a].R8)));
        Add(math, "Min", [typeof(int), typeof(int)], (_, s, a) => new Slot { Bits = Math.Min((int)s[a].Bits, (int)s[a + 1].Bits) });
        Add(math, "Max", [typeof(int), typeof(int)], (_, s, a) => new Slot { Bits = Math.Max((int)s[a].Bits, (int)s[a + 1].Bits) });
        Add(math, "Min", [typeof(long), typeof(long)], (_, s, a) => new Slot { Bits = Math.Min(s[a].Bits, s[a + 1].Bits) });
        Add(math, "Max", [typeof(long), typeof(long)], (_, s, a) => new Slot { Bits = Math.Max(s[a].Bits, s[a + 1].Bits) });
        // The doubles go to Math unchanged, so NaN follows its rules: if either operand is NaN, so
        // is the result.
        Add(math, "Min", [typeof(double), typeof(double)], (_, s, a) => Slot.FromDouble(Math.Min(s[a].R8, s[a + 1].R8)));
        Add(math, "Max", [typeof(double), typeof(double)], (_, s, a) => Slot.FromDouble(Math.Max(s[a].R8, s[a + 1].R8)));
        Add(math, "Min", [typeof(float), typeof(float)], (_, s, a) => Slot.FromDouble(Math.Min((float)s[a].R8, (float)s[a + 1].R8)));
        Add(math, "Max", [typeof(float), typeof(float)], (_, s, a) => Slot.FromDouble(Math.Max((float)s[a].R8, (float)s[a + 1].R8)));
        Add(math, "Sqrt", [typeof(double)], (_, s, a) => Slot.FromDouble(Math.Sqrt(s[a].R8)));
        Add(math, "Sin", [typeof(double)], (_, s, a) => Slot.FromDouble(Math.Sin(s[a].R8)));
        Add(math, "Cos", [typeof(double)], (_, s, a) => Slot.FromDouble(Math.Cos(s[a].R8)));
        Add(math, "Atan2", [typeof(double), typeof(double)], (_, s, a) => Slot.FromDouble(Math.Atan2(s[a].R8, s[a + 1].R8)));
        Add(math, "Floor", [typeof(double)], (_, s, a) => Slot.FromDouble(Math.Floor(s[a].R8)));
        // A midpoint goes to the even neighbour, as Math.Round does by default: 2.5 gives 2 and
        // 3.5 gives 4.
        Add(math, "Round", [typeof(double)], (_, s, a) => Slot.FromDouble(Math.Round(s[a].R8)));
        // The arguments are value, lower bound and upper bound, in that order; Clamp throws when
        // the lower bound is above the upper one.
        Add(math, "Clamp", [typeof(int), typeof(int), typeof(int)], (_, s, a) => new Slot { Bits = Math.Clamp((int)s[a].Bits, (int)s[a + 1].Bits, (int)s[a + 2].Bits) });
        var mathf = typeof(MathF);
        // The MathF entries compute in float and widen only the result. Computing in double
        // instead would leave digits in the slot that a float cannot hold, and later comparisons
        // could differ from native ones.
        Add(mathf, "Sqrt", [typeof(float)], (_, s, a) => Slot.FromDouble(MathF.Sqrt((float)s[a].R8)));
        Add(mathf, "Sin", [typeof(float)], (_, s, a) => Slot.FromDouble(MathF.Sin((float)s[a].R8)));
        Add(mathf, "Cos", [typeof(float)], (_, s, a) => Slot.FromDouble(MathF.Cos((float)s[a].R8)));
        Add(mathf, "Abs", [typeof(float)], (_, s, a) => Slot.FromDouble(MathF.Abs((float)s[a].R8)));
        return d;
    }

    /// <summary>
    /// Lets StubsOf return sets closed over type arguments known only at run time, which its
    /// callers could not name. Into has a default body, so a set without struct results, such as
    /// PairStubs, need not declare it.
    /// </summary>
    private interface IStubSet
    {
        /// <summary>
        /// The name and types are matched here, once, and the returned delegate does no such
        /// matching when it runs. Lambdas that still need the site capture it. Null stands for a
        /// member or overload the set does not cover.
        /// </summary>
        NativeStub? For(string name, Type[] ps, NativeSite site);

        // The same member writing its struct result into the box the destination already has.
        IntoStub? Into(string name) => null;
    }

    // For a site whose built-in stub returns a library struct (an enumerator, a pair), the stub
    // that stores it into a local's box of that type instead of boxing a new copy.
    public static IntoStub? IntoFor(NativeSite site)
    {
        // Works only after the site's Stub is set, as a site without one is refused at once.
        var m = site.Method;
        var dt = m.DeclaringType;
        // An overridable method of a class is refused because the receiver's own version might run
        // instead of the one known here; a struct cannot be derived from, so its methods pass.
        // Constructors are not MethodInfo and drop out, and a primitive result such as get_Count's
        // int fits in a slot without a box, so there is nothing to reuse.
        if (site.Stub == null || m.IsVirtual && !m.IsFinal && !dt!.IsValueType || m.IsStatic || m is not MethodInfo { ReturnType.IsValueType: true } mi || mi.ReturnType.IsPrimitive) return null;
        if (dt is not { IsGenericType: true } || dt.ContainsGenericParameters || m.IsGenericMethod) return null;
        // The into stubs ignore the argument slots, so only members without parameters, such as
        // GetEnumerator and get_Current, may have one.
        if (m.GetParameters().Length != 0) return null;
        return StubsOf(dt)?.Into(m.Name);
    }

    // Stores a struct result into dest: into the box dest holds when it is one of TValue, else in a new box.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store<TValue>(ref Slot dest, in TValue value) where TValue : struct
    {
        // Unbox gives a reference into the box, so the value is overwritten in place and whatever
        // else refers to that box sees the change. The destination must therefore be its only
        // holder. The first store into an empty local finds null in Ref and takes the other
        // branch; a second run of the same loop reuses that box.
        if (dest.Ref is TValue) Unsafe.Unbox<TValue>(dest.Ref) = value;
        else dest = new Slot { Ref = value };
    }

    /// <summary>
    /// Count, order and exact types all have to agree. For List&lt;int&gt;, IndexOf(int) matches
    /// Is(ps, typeof(T)), but IndexOf(int, int) does not and gets no stub.
    /// </summary>
    private static bool Is(Type[] ps, params Type[] wanted) => ps.SequenceEqual(wanted);

    // Whether the site's reference results are read as they are: a boxed script struct comes
    // back as the box the collection holds (see NativeSite.KeepsBoxes).
    private static bool Keeps<T>(NativeSite site) => site.KeepsBoxes && !typeof(T).IsValueType;

    // The same for the member's result alone (NativeSite.ResultKeepsBoxes).
    private static bool KeepsResult<T>(NativeSite site) => site.ResultKeepsBoxes && !typeof(T).IsValueType;

    /// <summary>
    /// With keep set, the element's own box is handed on; otherwise SlotConv.Write makes the slot.
    /// Keeps and KeepsResult are false for a value type T, so numbers take the Write path.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Slot Result<T>(T value, bool keep) => keep ? SlotConv.Shared(value) : SlotConv.Write(value);

    /// <summary>
    /// Stores an out result through the reference in s[at]; param is the same argument's position
    /// in the site's ParamTypes, which must be a ByRefVType there.
    /// </summary>
    private static void Out<T>(Slot[] s, int at, T value, NativeSite site, int param)
    {
        // A number into a frame slot (an out local) is a plain store: no box to keep.
        if (typeof(T) == typeof(int) || typeof(T) == typeof(long) || typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(bool))
            if (s[at].Ref is Slot[] slots && (uint)s[at].Bits < (uint)slots.Length && slots[(int)s[at].Bits].Ref == null)
            {
                // Reached when the reference is a slot array with an index and the target slot
                // holds no object. The unsigned comparison checks both ends of the range at once:
                // an index of -1 turns into 4294967295 and fails it.
                slots[(int)s[at].Bits] = SlotConv.Write(value);
                return;
            }
        // Handles the remaining cases: T is not one of those number types, the reference is not
        // into a slot array, or the target slot holds an object. Refs.Store gets the parameter's
        // element type to store by.
        Refs.Store(s[at], Result(value, site.ByRefKeepsBoxes(param) && !typeof(T).IsValueType), ((ByRefVType)site.ParamTypes[param]).Element);
    }

    private sealed class ListStubs<T> : IStubSet
    {
        /// <summary>
        /// The arms are tried in order while the stub is made, so the two forms of get_Item settle
        /// the box question once and the indexer does not ask again. Find, Exists and the other
        /// delegate-taking members ask the site on each call. Range errors come from the list
        /// itself.
        /// </summary>
        public NativeStub? For(string name, Type[] ps, NativeSite site) => name switch
        {
            ".ctor" when ps.Length == 0 => (_, _, _) => new Slot { Ref = new List<T>() },
            ".ctor" when Is(ps, typeof(int)) => (_, s, a) => new Slot { Ref = new List<T>((int)s[a].Bits) },
            "Add" when Is(ps, typeof(T)) => (o, s, a) => { ((List<T>)o!).Add(SlotConv.Read<T>(s[a])); return default; },
            "get_Item" when Keeps<T>(site) => (o, s, a) => SlotConv.Shared(((List<T>)o!)[(int)s[a].Bits]),
            "get_Item" => (o, s, a) => SlotConv.Write(((List<T>)o!)[(int)s[a].Bits]),
            "set_Item" => (o, s, a) => { ((List<T>)o!)[(int)s[a].Bits] = SlotConv.Read<T>(s[a + 1]); return default; },
            "get_Count" => (o, _, _) => new Slot { Bits = ((List<T>)o!).Count },
            "Contains" => (o, s, a) => new Slot { Bits = ((List<T>)o!).Contains(SlotConv.Read<T>(s[a])) ? 1 : 0 },
            "IndexOf" when Is(ps, typeof(T)) => (o, s, a) => new Slot { Bits = ((List<T>)o!).IndexOf(SlotConv.Read<T>(s[a])) },
            "Insert" => (o, s, a) => { ((List<T>)o!).Insert((int)s[a].Bits, SlotConv.Read<T>(s[a + 1])); return default; },
            "RemoveAt" => (o, s, a) => { ((List<T>)o!).RemoveAt((int)s[a].Bits); return default; },
            "Remove" => (o, s, a) => new Slot { Bits = ((List<T>)o!).Remove(SlotConv.Read<T>(s[a])) ? 1 : 0 },
            "Clear" => (o, _, _) => { ((List<T>)o!).Clear(); return default; },
            "GetEnumerator" => (o, _, _) => new Slot { Ref = ((List<T>)o!).GetEnumerator() },
            "FindIndex" when Is(ps, typeof(Predicate<T>)) => (o, s, a) => new Slot { Bits = FindIndex((List<T>)o!, s[a], Keeps<T>(site)) },
            "Exists" when Is(ps, typeof(Predicate<T>)) => (o, s, a) => new Slot { Bits = FindIndex((List<T>)o!, s[a], Keeps<T>(site)) >= 0 ? 1 : 0 },
            "Find" when Is(ps, typeof(Predicate<T>)) => (o, s, a) =>
            {
                // The index is looked up first and the element read afterwards, so that no match
                // can give T's default as List.Find does: 0 for a list of int, null for
                // references.
                var list = (List<T>)o!;
                int i = FindIndex(list, s[a], Keeps<T>(site));
                return Result(i >= 0 ? list[i] : default!, Keeps<T>(site));
            },
            "TrueForAll" when Is(ps, typeof(Predicate<T>)) => (o, s, a) => new Slot { Bits = TrueForAll((List<T>)o!, s[a], Keeps<T>(site)) ? 1 : 0 },
            "ForEach" when Is(ps, typeof(Action<T>)) => (o, s, a) => { ForEach((List<T>)o!, s[a], Keeps<T>(site)); return default; },
            "Sort" when ps.Length == 0 => (o, _, _) => { ((List<T>)o!).Sort(); return default; },
            "Sort" when Is(ps, typeof(Comparison<T>)) => (o, s, a) => { ((List<T>)o!).Sort(StubMarshal.Obj<Comparison<T>>(s[a])); return default; },
            _ => null,
        };

        // A script predicate runs straight on the slots of the elements; any other goes to the
        // list's own method as a runtime delegate.
        private static int FindIndex(List<T> list, in Slot match, bool keep)
        {
            // DirectCall.Of has to accept the delegate for an argument of T and a bool result;
            // when it gives null, the slot is converted to a real Predicate<T> and the list does
            // the search.
            if (DirectCall.Of(match.Ref, typeof(Predicate<T>), typeof(T), typeof(bool)) is not { } call) return list.FindIndex(StubMarshal.Obj<Predicate<T>>(match));
            // The span's length is fixed before the predicate first runs, so elements the
            // predicate adds are not visited.
            var items = CollectionsMarshal.AsSpan(list);
            // A predicate that only compares its argument with a constant is not called at all:
            // ArgumentTest gives the constant, the comparison and whether the argument stands on
            // the left, and the loop compares directly. For x => x > 5 that is 5, "greater than"
            // and true.
            if (call.ArgumentTest(out long k, out int compare, out bool first))
            {
                var fixedValue = new Slot { Bits = k };
                for (int i = 0; i < items.Length; i++)
                {
                    var x = SlotConv.Write(items[i]);
                    // The side matters because most comparisons are not symmetric: x > 5 and 5 > x
                    // need their operands in opposite order.
                    if (first ? Arith.Compare(x, fixedValue, compare) : Arith.Compare(fixedValue, x, compare)) return i;
                }
                return -1;
            }
            // The general case runs the script predicate for each element until one returns a
            // nonzero Bits. With keep set, the predicate is given the element's own box.
            for (int i = 0; i < items.Length; i++)
                if (call.Invoke(Result(items[i], keep)).Bits != 0) return i;
            return -1;
        }

        // The list's enumerator fails on a change made by the action as the list's own loop does.
        private static void ForEach(List<T> list, in Slot action, bool keep)
        {
            // A delegate that DirectCall cannot run goes to the list's own ForEach, and nothing
            // below is done for it.
            if (DirectCall.Of(action.Ref, typeof(Action<T>), typeof(T), typeof(void)) is not { } call)
            {
                list.ForEach(StubMarshal.Obj<Action<T>>(action));
                return;
            }
            foreach (var item in list) call.Invoke(Result(item, keep));
        }

        /// <summary>
        /// Stops at the first element the predicate refuses. An empty list never calls it and gives
        /// true, as List.TrueForAll does.
        /// </summary>
        private static bool TrueForAll(List<T> list, in Slot match, bool keep)
        {
            if (DirectCall.Of(match.Ref, typeof(Predicate<T>), typeof(T), typeof(bool)) is not { } call) return list.TrueForAll(StubMarshal.Obj<Predicate<T>>(match));
            foreach (var item in CollectionsMarshal.AsSpan(list))
                if (call.Invoke(Result(item, keep)).Bits == 0) return false;
            return true;
        }

        /// <summary>
        /// GetEnumerator is the only member with a stub here whose result is a library struct worth
        /// writing in place; for other names the caller gets null.
        /// </summary>
        public IntoStub? Into(string name) => name switch
        {
            "GetEnumerator" => (object o, Slot[] _, int _, ref Slot d) => Store(ref d, ((List<T>)o).GetEnumerator()),
            _ => null,
        };
    }

    /// <summary>
    /// The receiver is the boxed enumerator, and MoveNext has to advance it inside that box, hence
    /// StubMarshal.Self. An ordinary unboxing cast would advance a temporary copy, and a loop over
    /// a list with elements would never end.
    /// </summary>
    private sealed class ListEnumeratorStubs<T> : IStubSet
    {
        public NativeStub? For(string name, Type[] ps, NativeSite site) => name switch
        {
            "MoveNext" => (o, _, _) => new Slot { Bits = StubMarshal.Self<List<T>.Enumerator>(o).MoveNext() ? 1 : 0 },
            "get_Current" when Keeps<T>(site) => (o, _, _) => SlotConv.Shared(StubMarshal.Self<List<T>.Enumerator>(o).Current),
            "get_Current" => (o, _, _) => SlotConv.Write(StubMarshal.Self<List<T>.Enumerator>(o).Current),
            "Dispose" => (o, _, _) => { StubMarshal.Self<List<T>.Enumerator>(o).Dispose(); return default; },
            _ => null,
        };
    }

    /// <summary>
    /// Repeats the most used arms of ListStubs with object written out in place of T. The results
    /// must stay the same as there, so a change to one of these arms belongs in both classes.
    /// KeepsBoxes is tested alone because object is not a value type.
    /// </summary>
    private sealed class ObjectListStubs : IStubSet
    {
        /// <summary>
        /// Serves the names not written out here, such as Insert or Find, so those still run the
        /// generic code.
        /// </summary>
        private readonly ListStubs<object?> _rest = new();

        public NativeStub? For(string name, Type[] ps, NativeSite site) => name switch
        {
            "Add" when Is(ps, typeof(object)) => (o, s, a) => { ((List<object?>)o!).Add(SlotConv.Read<object?>(s[a])); return default; },
            "get_Item" when site.KeepsBoxes => (o, s, a) => SlotConv.Shared(((List<object?>)o!)[(int)s[a].Bits]),
            "get_Item" => (o, s, a) => SlotConv.Write(((List<object?>)o!)[(int)s[a].Bits]),
            "set_Item" => (o, s, a) => { ((List<object?>)o!)[(int)s[a].Bits] = SlotConv.Read<object?>(s[a + 1]); return default; },
            "get_Count" => (o, _, _) => new Slot { Bits = ((List<object?>)o!).Count },
            _ => _rest.For(name, ps, site),
        };

        public IntoStub? Into(string name) => _rest.Into(name);
    }

    /// <summary>
    /// The same arrangement for the enumerator: MoveNext and get_Current are written out, and
    /// Dispose falls through to the generic set.
    /// </summary>
    private sealed class ObjectListEnumeratorStubs : IStubSet
    {
        private readonly ListEnumeratorStubs<object?> _rest = new();

        public NativeStub? For(string name, Type[] ps, NativeSite site) => name switch
        {
            "MoveNext" => (o, _, _) => new Slot { Bits = StubMarshal.Self<List<object?>.Enumerator>(o).MoveNext() ? 1 : 0 },
            "get_Current" when site.KeepsBoxes => (o, _, _) => SlotConv.Shared(StubMarshal.Self<List<object?>.Enumerator>(o).Current),
            "get_Current" => (o, _, _) => SlotConv.Write(StubMarshal.Self<List<object?>.Enumerator>(o).Current),
            _ => _rest.For(name, ps, site),
        };
    }

    private sealed class DictionaryStubs<TKey, TValue> : IStubSet where TKey : notnull
    {
        /// <summary>
        /// Keys and values are converted separately, each by its own type. Failures are the
        /// dictionary's own: get_Item throws for a missing key and Add for a duplicate one, while
        /// set_Item overwrites and TryAdd gives 0. Remove is taken only with one parameter, so
        /// Remove(key, out value) gets no stub.
        /// </summary>
        public NativeStub? For(string name, Type[] ps, NativeSite site) => name switch
        {
            ".ctor" when ps.Length == 0 => (_, _, _) => new Slot { Ref = new Dictionary<TKey, TValue>() },
            ".ctor" when Is(ps, typeof(int)) => (_, s, a) => new Slot { Ref = new Dictionary<TKey, TValue>((int)s[a].Bits) },
            "get_Item" when KeepsResult<TValue>(site) => (o, s, a) => SlotConv.Shared(((Dictionary<TKey, TValue>)o!)[SlotConv.Read<TKey>(s[a])]),
            "get_Item" => (o, s, a) => SlotConv.Write(((Dictionary<TKey, TValue>)o!)[SlotConv.Read<TKey>(s[a])]),
            "set_Item" => (o, s, a) => { ((Dictionary<TKey, TValue>)o!)[SlotConv.Read<TKey>(s[a])] = SlotConv.Read<TValue>(s[a + 1]); return default; },
            "TryGetValue" when ps.Length == 2 => (o, s, a) =>
            {
                // The key is at a and the reference for the out value at a + 1.
                bool found = ((Dictionary<TKey, TValue>)o!).TryGetValue(SlotConv.Read<TKey>(s[a]), out var v);
                // Stored whether or not the key was found, as an out parameter must be assigned:
                // after a miss, an int local holds 0 and not its earlier value. The last argument,
                // 1, is the out parameter's position in the signature.
                Out(s, a + 1, v, site, 1);
                return new Slot { Bits = found ? 1 : 0 };
            },
            "ContainsKey" => (o, s, a) => new Slot { Bits = ((Dictionary<TKey, TValue>)o!).ContainsKey(SlotConv.Read<TKey>(s[a])) ? 1 : 0 },
            "Add" => (o, s, a) => { ((Dictionary<TKey, TValue>)o!).Add(SlotConv.Read<TKey>(s[a]), SlotConv.Read<TValue>(s[a + 1])); return default; },
            "Remove" when ps.Length == 1 => (o, s, a) => new Slot { Bits = ((Dictionary<TKey, TValue>)o!).Remove(SlotConv.Read<TKey>(s[a])) ? 1 : 0 },
            "get_Count" => (o, _, _) => new Slot { Bits = ((Dictionary<TKey, TValue>)o!).Count },
            "Clear" => (o, _, _) => { ((Dictionary<TKey, TValue>)o!).Clear(); return default; },
            "GetEnumerator" => (o, _, _) => new Slot { Ref = ((Dictionary<TKey, TValue>)o!).GetEnumerator() },
            "get_Keys" => (o, _, _) => new Slot { Ref = ((Dictionary<TKey, TValue>)o!).Keys },
            "get_Values" => (o, _, _) => new Slot { Ref = ((Dictionary<TKey, TValue>)o!).Values },
            "TryAdd" => (o, s, a) => new Slot { Bits = ((Dictionary<TKey, TValue>)o!).TryAdd(SlotConv.Read<TKey>(s[a]), SlotConv.Read<TValue>(s[a + 1])) ? 1 : 0 },
            _ => null,
        };

        /// <summary>
        /// Only the enumerator is written in place here; the pairs it yields are handled by
        /// DictionaryEnumeratorStubs.
        /// </summary>
        public IntoStub? Into(string name) => name switch
        {
            "GetEnumerator" => (object o, Slot[] _, int _, ref Slot d) => Store(ref d, ((Dictionary<TKey, TValue>)o).GetEnumerator()),
            _ => null,
        };
    }

    /// <summary>
    /// Overrides only the members that look a key up, and must give the same results as
    /// DictionaryStubs for them. Constructors, Add, Remove, Count and the rest come from the
    /// general set.
    /// </summary>
    private sealed class StringKeyDictionaryStubs<TValue> : IStubSet
    {
        private readonly DictionaryStubs<string, TValue> _rest = new();

        public NativeStub? For(string name, Type[] ps, NativeSite site) => name switch
        {
            "get_Item" when KeepsResult<TValue>(site) => (o, s, a) => SlotConv.Shared(((Dictionary<string, TValue>)o!)[Key(s[a])]),
            "get_Item" => (o, s, a) => SlotConv.Write(((Dictionary<string, TValue>)o!)[Key(s[a])]),
            "set_Item" => (o, s, a) => { ((Dictionary<string, TValue>)o!)[Key(s[a])] = SlotConv.Read<TValue>(s[a + 1]); return default; },
            "TryGetValue" when ps.Length == 2 => (o, s, a) =>
            {
                // Same steps as the general TryGetValue, including the store of a default value
                // after a miss; only the key is read through Key.
                bool found = ((Dictionary<string, TValue>)o!).TryGetValue(Key(s[a]), out var v);
                Out(s, a + 1, v, site, 1);
                return new Slot { Bits = found ? 1 : 0 };
            },
            "ContainsKey" => (o, s, a) => new Slot { Bits = ((Dictionary<string, TValue>)o!).ContainsKey(Key(s[a])) ? 1 : 0 },
            _ => _rest.For(name, ps, site),
        };

        public IntoStub? Into(string name) => ((IStubSet)_rest).Into(name);

        // A string-typed value is a string, else it takes the general conversion (null fails in
        // the dictionary as natively).
        private static string Key(in Slot s) => s.Ref as string ?? SlotConv.Read<string>(s);
    }

    /// <summary>
    /// Current is a KeyValuePair struct, so the plain get_Current boxes a new pair for each
    /// element. The Into form writes each pair over the last one in the local's box, which is what
    /// keeps a foreach from allocating per element.
    /// </summary>
    private sealed class DictionaryEnumeratorStubs<TKey, TValue> : IStubSet where TKey : notnull
    {
        public NativeStub? For(string name, Type[] ps, NativeSite site) => name switch
        {
            "MoveNext" => (o, _, _) => new Slot { Bits = StubMarshal.Self<Dictionary<TKey, TValue>.Enumerator>(o).MoveNext() ? 1 : 0 },
            "get_Current" => (o, _, _) => new Slot { Ref = StubMarshal.Self<Dictionary<TKey, TValue>.Enumerator>(o).Current },
            "Dispose" => (o, _, _) => { StubMarshal.Self<Dictionary<TKey, TValue>.Enumerator>(o).Dispose(); return default; },
            _ => null,
        };

        public IntoStub? Into(string name) => name switch
        {
            "get_Current" => (object o, Slot[] _, int _, ref Slot d) => Store(ref d, StubMarshal.Self<Dictionary<TKey, TValue>.Enumerator>(o).Current),
            _ => null,
        };
    }

    /// <summary>
    /// Key and value are judged apart by their own types: for a KeyValuePair&lt;string, int&gt; the
    /// key may be handed on as it is when the site's flag is set, while the int value always goes
    /// through SlotConv.Write.
    /// </summary>
    private sealed class PairStubs<TKey, TValue> : IStubSet
    {
        public NativeStub? For(string name, Type[] ps, NativeSite site) => name switch
        {
            "get_Key" => (o, _, _) => Result(StubMarshal.Self<KeyValuePair<TKey, TValue>>(o).Key, KeepsResult<TKey>(site)),
            "get_Value" => (o, _, _) => Result(StubMarshal.Self<KeyValuePair<TKey, TValue>>(o).Value, KeepsResult<TValue>(site)),
            _ => null,
        };
    }

    /// <summary>
    /// Only the empty constructor has a stub; one with a comparer, a capacity or a source
    /// collection gives null. Add returns 1 for a new element and 0 for a duplicate, which the set
    /// leaves unchanged.
    /// </summary>
    private sealed class HashSetStubs<T> : IStubSet
    {
        public NativeStub? For(string name, Type[] ps, NativeSite site) => name switch
        {
            ".ctor" when ps.Length == 0 => (_, _, _) => new Slot { Ref = new HashSet<T>() },
            "Add" => (o, s, a) => new Slot { Bits = ((HashSet<T>)o!).Add(SlotConv.Read<T>(s[a])) ? 1 : 0 },
            "Contains" => (o, s, a) => new Slot { Bits = ((HashSet<T>)o!).Contains(SlotConv.Read<T>(s[a])) ? 1 : 0 },
            "Remove" => (o, s, a) => new Slot { Bits = ((HashSet<T>)o!).Remove(SlotConv.Read<T>(s[a])) ? 1 : 0 },
            "get_Count" => (o, _, _) => new Slot { Bits = ((HashSet<T>)o!).Count },
            "Clear" => (o, _, _) => { ((HashSet<T>)o!).Clear(); return default; },
            "GetEnumerator" => (o, _, _) => new Slot { Ref = ((HashSet<T>)o!).GetEnumerator() },
            _ => null,
        };

        public IntoStub? Into(string name) => name switch
        {
            "GetEnumerator" => (object o, Slot[] _, int _, ref Slot d) => Store(ref d, ((HashSet<T>)o).GetEnumerator()),
            _ => null,
        };
    }

    /// <summary>
    /// Pop and Peek on an empty stack throw the library's InvalidOperationException through the
    /// stub. Their result follows the site's KeepsBoxes flag, which is read on each call.
    /// </summary>
    private sealed class StackStubs<T> : IStubSet
    {
        public NativeStub? For(string name, Type[] ps, NativeSite site) => name switch
        {
            ".ctor" when ps.Length == 0 => (_, _, _) => new Slot { Ref = new Stack<T>() },
            "Push" => (o, s, a) => { ((Stack<T>)o!).Push(SlotConv.Read<T>(s[a])); return default; },
            "Pop" => (o, _, _) => Result(((Stack<T>)o!).Pop(), Keeps<T>(site)),
            "Peek" => (o, _, _) => Result(((Stack<T>)o!).Peek(), Keeps<T>(site)),
            "get_Count" => (o, _, _) => new Slot { Bits = ((Stack<T>)o!).Count },
            "Contains" => (o, s, a) => new Slot { Bits = ((Stack<T>)o!).Contains(SlotConv.Read<T>(s[a])) ? 1 : 0 },
            "Clear" => (o, _, _) => { ((Stack<T>)o!).Clear(); return default; },
            "GetEnumerator" => (o, _, _) => new Slot { Ref = ((Stack<T>)o!).GetEnumerator() },
            _ => null,
        };

        public IntoStub? Into(string name) => name switch
        {
            "GetEnumerator" => (object o, Slot[] _, int _, ref Slot d) => Store(ref d, ((Stack<T>)o).GetEnumerator()),
            _ => null,
        };
    }

    /// <summary>
    /// Mirrors StackStubs, with Enqueue and Dequeue in place of Push and Pop; Dequeue and Peek
    /// throw on an empty queue.
    /// </summary>
    private sealed class QueueStubs<T> : IStubSet
    {
        public NativeStub? For(string name, Type[] ps, NativeSite site) => name switch
        {
            ".ctor" when ps.Length == 0 => (_, _, _) => new Slot { Ref = new Queue<T>() },
            "Enqueue" => (o, s, a) => { ((Queue<T>)o!).Enqueue(SlotConv.Read<T>(s[a])); return default; },
            "Dequeue" => (o, _, _) => Result(((Queue<T>)o!).Dequeue(), Keeps<T>(site)),
            "Peek" => (o, _, _) => Result(((Queue<T>)o!).Peek(), Keeps<T>(site)),
            "get_Count" => (o, _, _) => new Slot { Bits = ((Queue<T>)o!).Count },
            "Contains" => (o, s, a) => new Slot { Bits = ((Queue<T>)o!).Contains(SlotConv.Read<T>(s[a])) ? 1 : 0 },
            "Clear" => (o, _, _) => { ((Queue<T>)o!).Clear(); return default; },
            "GetEnumerator" => (o, _, _) => new Slot { Ref = ((Queue<T>)o!).GetEnumerator() },
            _ => null,
        };

        public IntoStub? Into(string name) => name switch
        {
            "GetEnumerator" => (object o, Slot[] _, int _, ref Slot d) => Store(ref d, ((Queue<T>)o).GetEnumerator()),
            _ => null,
        };
    }

    /// <summary>
    /// Covers what a foreach over Keys needs at its start. The enumerator returned here is a struct
    /// listed in StructEnumerators, so its MoveNext and Current come from StructEnumeratorStubs.
    /// </summary>
    private sealed class KeyCollectionStubs<TKey, TValue> : IStubSet where TKey : notnull
    {
        public NativeStub? For(string name, Type[] ps, NativeSite site) => name switch
        {
            "get_Count" => (o, _, _) => new Slot { Bits = ((Dictionary<TKey, TValue>.KeyCollection)o!).Count },
            "GetEnumerator" => (o, _, _) => new Slot { Ref = ((Dictionary<TKey, TValue>.KeyCollection)o!).GetEnumerator() },
            _ => null,
        };

        public IntoStub? Into(string name) => name switch
        {
            "GetEnumerator" => (object o, Slot[] _, int _, ref Slot d) => Store(ref d, ((Dictionary<TKey, TValue>.KeyCollection)o).GetEnumerator()),
            _ => null,
        };
    }

    /// <summary>
    /// The counterpart for Values. A foreach over dict.Values therefore passes through three sets:
    /// get_Values in DictionaryStubs, GetEnumerator here, then MoveNext and get_Current in
    /// StructEnumeratorStubs.
    /// </summary>
    private sealed class ValueCollectionStubs<TKey, TValue> : IStubSet where TKey : notnull
    {
        public NativeStub? For(string name, Type[] ps, NativeSite site) => name switch
        {
            "get_Count" => (o, _, _) => new Slot { Bits = ((Dictionary<TKey, TValue>.ValueCollection)o!).Count },
            "GetEnumerator" => (o, _, _) => new Slot { Ref = ((Dictionary<TKey, TValue>.ValueCollection)o!).GetEnumerator() },
            _ => null,
        };

        public IntoStub? Into(string name) => name switch
        {
            "GetEnumerator" => (object o, Slot[] _, int _, ref Slot d) => Store(ref d, ((Dictionary<TKey, TValue>.ValueCollection)o).GetEnumerator()),
            _ => null,
        };
    }

    // MoveNext, Current and Dispose of a collection's struct enumerator, on the box of its local.
    private sealed class StructEnumeratorStubs<TEnum, T> : IStubSet where TEnum : struct, IEnumerator<T>
    {
        /// <summary>
        /// The struct and IEnumerator&lt;T&gt; constraints let one class call the members of any
        /// listed enumerator directly, without boxing it for an interface call. As with the list
        /// enumerator, Self is needed so that MoveNext changes the box and not a copy.
        /// </summary>
        public NativeStub? For(string name, Type[] ps, NativeSite site) => name switch
        {
            "MoveNext" => (o, _, _) => new Slot { Bits = StubMarshal.Self<TEnum>(o).MoveNext() ? 1 : 0 },
            "get_Current" => (o, _, _) => Result(StubMarshal.Self<TEnum>(o).Current, KeepsResult<T>(site)),
            "Dispose" => (o, _, _) => { StubMarshal.Self<TEnum>(o).Dispose(); return default; },
            _ => null,
        };
    }
}

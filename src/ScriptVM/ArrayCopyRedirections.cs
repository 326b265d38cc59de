namespace ScriptVM;

// The array members that copy elements between arrays. A script struct element is a box owned by
// its array, so the copied range gets boxes of its own afterwards, as runtime struct values would be
// copied; otherwise the two arrays would share their elements.
internal static class ArrayCopyRedirections
{
    public static void Register(ScriptDomain domain) => domain.RegisterRedirections(typeof(Array), Fill);

    private static void Fill(ScriptDomain domain)
    {
        var array = typeof(Array);
        domain.RegisterRedirection(array.GetMethod(nameof(Array.Copy), [array, array, typeof(int)])!, (_, s, sp, _, _) =>
        {
            int b = sp - 3;
            Array.Copy(ArrayAt(s, b), ArrayAt(s, b + 1), (int)s[b + 2].Bits);
            SeparateRange(s[b + 1].Ref, 0, s[b + 2].Bits);
            return b;
        });
        domain.RegisterRedirection(array.GetMethod(nameof(Array.Copy), [array, array, typeof(long)])!, (_, s, sp, _, _) =>
        {
            int b = sp - 3;
            Array.Copy(ArrayAt(s, b), ArrayAt(s, b + 1), s[b + 2].Bits);
            SeparateRange(s[b + 1].Ref, 0, s[b + 2].Bits);
            return b;
        });
        domain.RegisterRedirection(array.GetMethod(nameof(Array.Copy), [array, typeof(int), array, typeof(int), typeof(int)])!, (_, s, sp, _, _) =>
        {
            int b = sp - 5;
            Array.Copy(ArrayAt(s, b), (int)s[b + 1].Bits, ArrayAt(s, b + 2), (int)s[b + 3].Bits, (int)s[b + 4].Bits);
            SeparateRange(s[b + 2].Ref, s[b + 3].Bits, s[b + 4].Bits);
            return b;
        });
        domain.RegisterRedirection(array.GetMethod(nameof(Array.Copy), [array, typeof(long), array, typeof(long), typeof(long)])!, (_, s, sp, _, _) =>
        {
            int b = sp - 5;
            Array.Copy(ArrayAt(s, b), s[b + 1].Bits, ArrayAt(s, b + 2), s[b + 3].Bits, s[b + 4].Bits);
            SeparateRange(s[b + 2].Ref, s[b + 3].Bits, s[b + 4].Bits);
            return b;
        });
        domain.RegisterRedirection(array.GetMethod(nameof(Array.ConstrainedCopy))!, (_, s, sp, _, _) =>
        {
            int b = sp - 5;
            Array.ConstrainedCopy(ArrayAt(s, b), (int)s[b + 1].Bits, ArrayAt(s, b + 2), (int)s[b + 3].Bits, (int)s[b + 4].Bits);
            SeparateRange(s[b + 2].Ref, s[b + 3].Bits, s[b + 4].Bits);
            return b;
        });
        domain.RegisterRedirection(array.GetMethod(nameof(Array.CopyTo), [array, typeof(int)])!, (_, s, sp, _, _) =>
        {
            int b = sp - 3;
            var source = Receiver(s, b);
            source.CopyTo(ArrayAt(s, b + 1), (int)s[b + 2].Bits);
            SeparateRange(s[b + 1].Ref, s[b + 2].Bits, source.LongLength);
            return b;
        });
        domain.RegisterRedirection(array.GetMethod(nameof(Array.CopyTo), [array, typeof(long)])!, (_, s, sp, _, _) =>
        {
            int b = sp - 3;
            var source = Receiver(s, b);
            source.CopyTo(ArrayAt(s, b + 1), s[b + 2].Bits);
            SeparateRange(s[b + 1].Ref, s[b + 2].Bits, source.LongLength);
            return b;
        });
        domain.RegisterRedirection(array.GetMethods().Single(m => m.Name == nameof(Array.Resize) && m.IsGenericMethodDefinition), Resize);
        domain.RegisterRedirection(array.GetMethod(nameof(Array.Clone))!, (_, s, sp, call, _) =>
        {
            int b = sp - 1;
            var copy = Receiver(s, b).Clone();
            // The copy's empty elements are defaults too, where the receiver is known to hold a script struct.
            if (copy is object?[] items) Library.Separate(items, call.ReceiverStruct, separate: true);
            s[b] = Slot.FromRef(copy);
            return b + 1;
        });
    }

    // Array.Resize<T>(ref array, size): a new T[size] with the elements that fit, unless the size
    // is unchanged. Script struct elements copied over get boxes of their own.
    private static int Resize(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        int b = sp - 2;
        int size = (int)s[b + 1].Bits;
        if (size < 0)
        {
            object?[]? none = null;
            Array.Resize(ref none, size); // the runtime's own error
        }
        var element = call.GenericArguments[0];
        var location = it.Domain.Types.Native(typeof(object));
        var old = (Array?)Refs.Load(s[b], location).Ref;
        if (old != null && old.Length == size) return b;
        var resized = Array.CreateInstance(element.Clr, size);
        int kept = old == null ? 0 : Math.Min(old.Length, size);
        if (old != null) Array.Copy(old, resized, kept);
        // The elements it adds are the struct's default, as a runtime array's would be.
        if (element is ScriptType { IsValueKind: true } st) Library.Separate(((object?[])resized).AsSpan(), st, separate: true);
        Refs.Store(s[b], Slot.FromRef(resized), location);
        return b;
    }

    // A null array is the runtime's own argument error, raised by the call itself.
    private static Array ArrayAt(Slot[] s, int i) => (Array)s[i].Ref!;

    private static Array Receiver(Slot[] s, int i) => (Array?)s[i].Ref ?? throw new NullReferenceException();

    // The range is one the copy just wrote, so it lies within the array.
    private static void SeparateRange(object? destination, long start, long count)
    {
        if (destination is object?[] items) Library.Separate(items.AsSpan((int)start, (int)count), null, separate: true);
    }
}

namespace ScriptVM;

// The array members that copy elements between arrays. A script struct element is a box owned by
// its array, so the copied range gets boxes of its own afterwards, as runtime struct values would be
// copied; otherwise the two arrays would share their elements.
internal static class ArrayCopyRedirections
{
    public static void Register(ScriptDomain domain)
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
        domain.RegisterRedirection(array.GetMethod(nameof(Array.Clone))!, (_, s, sp, _, _) =>
        {
            int b = sp - 1;
            var copy = Receiver(s, b).Clone();
            if (copy is object?[] items) SeparateRange(items, 0, items.LongLength);
            s[b] = Slot.FromRef(copy);
            return b + 1;
        });
    }

    // A null array is the runtime's own argument error, raised by the call itself.
    private static Array ArrayAt(Slot[] s, int i) => (Array)s[i].Ref!;

    private static Array Receiver(Slot[] s, int i) => (Array?)s[i].Ref ?? throw new NullReferenceException();

    private static void SeparateRange(object? destination, long start, long count)
    {
        if (destination is not object?[] items) return;
        for (long i = start, end = start + count; i < end; i++)
            if (items[i] is ScriptObject { Type.IsValueKind: true } so) items[i] = so.Clone();
    }
}

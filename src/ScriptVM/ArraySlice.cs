namespace ScriptVM;

// What stands for a span over part of an array: the array and the elements it covers. A span over
// a whole array stays the array itself (the stand-in every other span path reads), so a part is
// made only where it covers less. Its elements are the array's: writes through it reach the array.
internal sealed class ArraySlice(Array array, int start, int length)
{
    public Array Array { get; } = array;
    public int Start { get; } = start;
    public int Length { get; } = length;

    // The stand-in of elements [start, start + length) of an array (null: the default span),
    // checked as natively.
    public static object? Over(Array? array, int start, int length)
    {
        if (array == null)
        {
            if (start != 0 || length != 0) throw new ArgumentOutOfRangeException();
            return null;
        }
        if ((ulong)(uint)start + (uint)length > (uint)array.Length) throw new ArgumentOutOfRangeException();
        return start == 0 && length == array.Length ? array : new ArraySlice(array, start, length);
    }

    // The stand-in of a part of a span's stand-in.
    public static object? Part(object? span, int start, int length)
    {
        View(span, out var array, out int at, out int count);
        if ((ulong)(uint)start + (uint)length > (uint)count) throw new ArgumentOutOfRangeException();
        return array == null ? null : Over(array, at + start, length);
    }

    public static int LengthOf(object? span) => span switch
    {
        Array a => a.Length,
        ArraySlice s => s.Length,
        _ => 0,
    };

    // The array a span's stand-in reads and the part of it the span covers; null for the default span.
    public static void View(object? span, out Array? array, out int start, out int length)
    {
        switch (span)
        {
            case ArraySlice s:
                (array, start, length) = (s.Array, s.Start, s.Length);
                break;
            case Array a:
                (array, start, length) = (a, 0, a.Length);
                break;
            default:
                (array, start, length) = (null, 0, 0);
                break;
        }
    }

    // After native code wrote into the copies Whole made of the parts given as arguments: their
    // elements put back into the arrays.
    public static void WriteBack(Slot[] s, int first, object?[] arguments)
    {
        for (int i = 0; i < arguments.Length; i++)
            if (s[first + i].Ref is ArraySlice part && arguments[i] is Array copy)
            {
                if (part.Array is Slot[] slots)
                {
                    var element = copy.GetType().GetElementType()!;
                    for (int k = 0; k < part.Length; k++) slots[part.Start + k] = SlotOf(copy.GetValue(k), element);
                }
                else Array.Copy(copy, 0, part.Array, part.Start, part.Length);
            }
    }

    // The span's stand-in as one array: the array itself when it covers all of it, otherwise an
    // array of the covered elements (of the same element type).
    public static Array? Whole(object? span, Type? element = null)
    {
        if (span is not ArraySlice s) return span as Array;
        if (s.Array is Slot[] slots && element != null) return FromSlots(slots, s.Start, s.Length, element);
        var copy = Array.CreateInstance(s.Array.GetType().GetElementType()!, s.Length);
        Array.Copy(s.Array, s.Start, copy, 0, s.Length);
        return copy;
    }

    // A span over a local, a field or an inline array (a one-element params span) covers
    // interpreter slots: native code is given their values as an array of its element type.
    private static Array FromSlots(Slot[] slots, int start, int length, Type element)
    {
        var copy = Array.CreateInstance(element, length);
        for (int i = 0; i < length; i++) copy.SetValue(ValueOf(slots[start + i], element), i);
        return copy;
    }

    private static object? ValueOf(in Slot s, Type t) =>
        t == typeof(float) ? (float)s.R8
        : t == typeof(double) ? s.R8
        : t.IsPrimitive || t.IsEnum ? ValueMarshal.IntToObject(s.Bits, t)
        : s.Ref;

    private static Slot SlotOf(object? o, Type t) =>
        t == typeof(float) || t == typeof(double) ? Slot.FromDouble(Convert.ToDouble(o))
        : t.IsPrimitive || t.IsEnum ? new Slot { Bits = o == null ? 0 : ValueMarshal.IntBits(o) }
        : new Slot { Ref = o };
}

namespace ScriptVM;

// Script enum values seen from native code: the underlying integer (or a box) turned back into a
// ScriptEnumBox, so it prints as the member name; tuples and pairs holding them print as the
// runtime prints them, component by component.
internal static class ScriptEnumText
{
    // The script enum a type stands for, directly or as its nullable form.
    public static ScriptEnumType? EnumOf(VType t) => t switch
    {
        ScriptEnumType e => e,
        NullableVType { Underlying: ScriptEnumType e } => e,
        _ => null,
    };

    public static object? Box(object? o, ScriptEnumType e) => o switch
    {
        null => null,
        ScriptEnumBox b => b,
        _ => new ScriptEnumBox(e, ValueMarshal.IntBits(o)),
    };

    // The text of a native value of the given shape, as its ToString gives it natively.
    public static string? Text(object? o, EnumShape shape)
    {
        if (shape is EnumLeaf leaf) return Box(o, leaf.Enum)?.ToString();
        if (o == null) return null;
        var c = (ComposedShape)shape;
        var t = o.GetType();
        var items = new string?[c.Parts.Length];
        for (int i = 0; i < items.Length; i++)
        {
            object? item = c.Pair
                ? t.GetProperty(i == 0 ? "Key" : "Value")!.GetValue(o)
                : t.GetField("Item" + (i + 1))!.GetValue(o);
            items[i] = c.Parts[i] is { } part ? Text(item, part) : item?.ToString();
        }
        return c.Pair ? "[" + string.Join(", ", items) + "]" : "(" + string.Join(", ", items) + ")";
    }
}

// Where script enums sit in a type as the script wrote it: the enum itself (or its nullable form),
// or components of a KeyValuePair or ValueTuple (null parts hold none).
internal abstract record EnumShape;

internal sealed record EnumLeaf(ScriptEnumType Enum) : EnumShape;

internal sealed record ComposedShape(EnumShape?[] Parts, bool Pair) : EnumShape;

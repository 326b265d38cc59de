namespace ScriptVM;

// Script enum values seen from native code: the underlying integer (or a box) turned back into a
// ScriptEnumBox, so it prints as the member name.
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
}

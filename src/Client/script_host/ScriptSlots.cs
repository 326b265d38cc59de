using ScriptVM;

namespace Client.ScriptHost;

/// <summary>Reading and writing the interpreter's slots where a redirection handler meets script values.</summary>
internal static class ScriptSlots
{
    /// <summary>A receiver as native code sees it: a script object that derives from a native type is its adaptor object.</summary>
    public static object Receiver(in Slot slot) => slot.Ref switch
    {
        null => throw new NullReferenceException(),
        ScriptObject { NativeBase: { } native } => native,
        var o => o,
    };

    /// <summary>A value coming back from native code: an adaptor object becomes its script object again.</summary>
    public static Slot FromNative(object? value) =>
        Slot.FromRef(value is IScriptInstance { Instance: { } so } ? so : value);

    /// <summary>The reference held where a by-reference argument points (a local, an argument, a script field or an array element).</summary>
    public static object? LoadReference(in Slot pointer) => pointer.Ref switch
    {
        Slot[] slots => slots[(int)pointer.Bits].Ref,
        object?[] array => array[(int)pointer.Bits],
        var other => throw new NotSupportedException("a by-reference argument through " + (other?.GetType().Name ?? "null")),
    };

    public static void StoreReference(in Slot pointer, object? value)
    {
        switch (pointer.Ref)
        {
            case Slot[] slots:
                slots[(int)pointer.Bits] = Slot.FromRef(value);
                break;
            case object?[] array:
                array[(int)pointer.Bits] = value;
                break;
            default:
                throw new NotSupportedException("a by-reference argument through " + (pointer.Ref?.GetType().Name ?? "null"));
        }
    }
}

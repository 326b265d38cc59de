namespace ScriptVM;

// The text of a native KeyValuePair or ValueTuple whose components include script enums:
// "[key, value]" and "(a, b, ...)", each script enum component by its member name.
internal sealed class PairFormat(VType type, ScriptEnumType?[] enums, bool pair)
{
    public int Run(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        var r = s[sp - 1];
        var value = r.Ref is Slot[] or ManagedRef or Array or PointerTarget ? Refs.LoadNative(r, type) : r.Ref;
        var t = type.Clr;
        var items = new string?[enums.Length];
        for (int i = 0; i < enums.Length; i++)
        {
            object? item = pair
                ? t.GetProperty(i == 0 ? "Key" : "Value")!.GetValue(value)
                : t.GetField("Item" + (i + 1))!.GetValue(value);
            if (enums[i] is { } e) item = ScriptEnumText.Box(item, e);
            items[i] = item?.ToString();
        }
        var text = pair ? "[" + string.Join(", ", items) + "]" : "(" + string.Join(", ", items) + ")";
        s[sp - 1] = Slot.FromRef(text);
        return sp;
    }
}

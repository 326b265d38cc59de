namespace ScriptVM;

// ToString of a native KeyValuePair or ValueTuple whose components include script enums,
// "[key, value]" and "(a, b, ...)" with each script enum by its member name.
internal sealed class PairFormat(VType type, ComposedShape shape)
{
    public int Run(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        var r = s[sp - 1];
        var value = r.Ref is Slot[] or FieldsLocation or ManagedRef or Array or PointerTarget ? Refs.LoadNative(r, type) : r.Ref;
        s[sp - 1] = Slot.FromRef(ScriptEnumText.Text(value, shape) ?? "");
        return sp;
    }
}

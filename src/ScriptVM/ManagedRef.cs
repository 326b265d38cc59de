namespace ScriptVM;

// A managed pointer to a location that is not a slot: an array element or a native field. Slot
// locations (locals, arguments, statics) are referred to directly as Slot[] plus index, and script
// fields as their object's FieldsLocation plus index, so the common case allocates nothing.
internal abstract class ManagedRef
{
    public abstract Slot Load();
    public abstract void Store(Slot value);
}

internal sealed class ArrayElementRef(Array array, int index, VType element) : ManagedRef
{
    public override Slot Load()
    {
        if (array is object?[] objs)
        {
            var o = objs[index];
            if (o == null && element.IsValueKind) objs[index] = o = ValueMarshal.DefaultRef(element);
            return new Slot { Ref = o };
        }
        return ValueMarshal.ToSlot(array.GetValue(index), element);
    }

    public override void Store(Slot value)
    {
        if (array is object?[] objs) objs[index] = value.Ref;
        else array.SetValue(ValueMarshal.ToObject(value, element), index);
    }
}

internal sealed class MultiArrayElementRef(Array array, int[] indices, VType element) : ManagedRef
{
    public override Slot Load()
    {
        var o = array.GetValue(indices);
        if (o == null && element.IsValueKind) array.SetValue(o = ValueMarshal.DefaultRef(element), indices);
        return ValueMarshal.ToSlot(o, element);
    }

    public override void Store(Slot value) => array.SetValue(ValueMarshal.ToObject(value, element), indices);
}

// A field of a native object, or of a native struct boxed from another location (an array
// element, another field), which is then written back so the store reaches the real location.
internal sealed class NativeFieldRef(object? owner, System.Reflection.FieldInfo field, VType type) : ManagedRef
{
    public Slot Location;
    public VType? LocationType;

    public override Slot Load() => ValueMarshal.ToSlot(field.GetValue(owner), type);

    public override void Store(Slot value)
    {
        // A call on a static readonly struct has nothing to write back (the runtime refuses the set).
        if (field.IsStatic && field.IsInitOnly) return;
        field.SetValue(owner, ValueMarshal.ToObject(value, type));
        if (LocationType != null) Refs.Store(Location, new Slot { Ref = owner }, LocationType);
    }
}

namespace ScriptVM;

// Reading and writing a reference through a by-reference argument that a redirection handler finds
// in its stack slots, whatever the location: a local, an argument, a field of a script object or
// struct, a static field, a field of a native object or struct, an array element.
public static class ManagedPointer
{
    private static readonly NativeType ObjectType = new(typeof(object));

    // A native location gives what native code stored there (an adaptor object stays one); a
    // stored value goes in as given.
    public static object? LoadReference(in Slot pointer) => Refs.Load(pointer, ObjectType).Ref;

    public static void StoreReference(in Slot pointer, object? value) => Refs.Store(pointer, Slot.FromRef(value), ObjectType);
}

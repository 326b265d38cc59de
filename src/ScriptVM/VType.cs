namespace ScriptVM;

// A type as the interpreter sees it: either defined by the script (ScriptType) or a runtime type
// (NativeType and its array/by-ref/nullable forms). Every type is closed: generic code is
// instantiated per set of type arguments, so the translator always knows concrete kinds.
public abstract class VType
{
    protected VType(SlotKind kind, Type clr)
    {
        Kind = kind;
        Clr = clr;
    }

    public SlotKind Kind { get; protected set; }

    // The runtime type that stands for this type in native code: itself for native types,
    // object for script classes and structs (a script type is not a runtime type).
    public Type Clr { get; protected set; }

    public abstract string FullName { get; }

    public abstract bool IsScript { get; }

    public bool IsValueKind => Kind is SlotKind.Struct or SlotKind.NStruct;

    public bool IsPrimitiveKind => Kind is SlotKind.I4 or SlotKind.I8 or SlotKind.I or SlotKind.R4 or SlotKind.R8;

    // True when a value of `from` may be stored where this type is expected.
    public abstract bool IsAssignableFrom(VType from);

    // True when the object (as held in a slot) is an instance of this type.
    public abstract bool IsInstance(object o);

    public override string ToString() => FullName;
}

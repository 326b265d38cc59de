namespace ScriptVM;

// The runtime's inline array structs (a fixed number of one element type), which the compiler
// uses for params-span arguments. Held as a Slot[] of that length, so element addresses are
// ordinary slot references.
public sealed class InlineArrayVType : VType
{
    internal InlineArrayVType(Type clr, VType element, int length) : base(SlotKind.NStruct, clr)
    {
        Element = element;
        Length = length;
    }

    public VType Element { get; }
    public int Length { get; }
    public override string FullName => Clr.FullName ?? Clr.Name;
    public override bool IsScript => false;
    public override bool IsAssignableFrom(VType from) => from == this;
    public override bool IsInstance(object o) => o is Slot[] s && s.Length == Length;
}

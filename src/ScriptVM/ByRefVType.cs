namespace ScriptVM;

// A managed pointer type (ref, out and in parameters, address-of results).
public sealed class ByRefVType : VType
{
    internal ByRefVType(VType element) : base(SlotKind.ByRef, element.Clr.MakeByRefType())
    {
        Element = element;
    }

    public VType Element { get; }
    public override string FullName => Element.FullName + "&";
    public override bool IsScript => false;
    public override bool IsAssignableFrom(VType from) => from == this;
    public override bool IsInstance(object o) => false;
}

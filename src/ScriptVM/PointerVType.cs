namespace ScriptVM;

// An unmanaged pointer type (int*, byte*, void*): a native-int slot that also carries its target.
public sealed class PointerVType : VType
{
    internal PointerVType(VType? element) : base(SlotKind.I, typeof(nint))
    {
        Element = element;
    }

    // Null for void*.
    public VType? Element { get; }

    public override string FullName => (Element?.FullName ?? "System.Void") + "*";
    public override bool IsScript => false;
    public override bool IsAssignableFrom(VType from) => from is PointerVType || from.Kind == SlotKind.I;
    public override bool IsInstance(object o) => false;
}

namespace ScriptVM;

// A method's own type parameter, used only to compare signatures of generic method definitions.
public sealed class MethodTypeParameter : VType
{
    internal MethodTypeParameter(int position) : base(SlotKind.Obj, typeof(object))
    {
        Position = position;
    }

    public int Position { get; }
    public override string FullName => "!!" + Position;
    public override bool IsScript => false;
    public override bool IsAssignableFrom(VType from) => from == this;
    public override bool IsInstance(object o) => false;
}

namespace ScriptVM;

// Nullable<T>: its values are held as null or the boxed underlying value, so it also works
// over script structs, which have no runtime Nullable form.
public sealed class NullableVType : VType
{
    internal NullableVType(VType underlying)
        : base(SlotKind.Nullable, underlying.IsScript ? typeof(object) : typeof(Nullable<>).MakeGenericType(underlying.Clr))
    {
        Underlying = underlying;
    }

    public VType Underlying { get; }
    public override string FullName => "System.Nullable`1[" + Underlying.FullName + "]";
    public override bool IsScript => Underlying.IsScript;
    public override bool IsAssignableFrom(VType from) => from == this || from == Underlying;
    public override bool IsInstance(object o) => Underlying.IsInstance(o);
}

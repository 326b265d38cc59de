namespace ScriptVM;

// Arrays, managed pointers, nullables and unresolved method type parameters built over VTypes;
// kept together because each is a thin shape around an element type.
public sealed class ArrayVType : VType
{
    internal ArrayVType(VType element, int rank, bool vector)
        : base(SlotKind.Obj, vector ? element.Clr.MakeArrayType() : element.Clr.MakeArrayType(rank))
    {
        Element = element;
        Rank = rank;
        IsVector = vector;
    }

    public VType Element { get; }
    public int Rank { get; }
    public bool IsVector { get; }

    public override string FullName => Element.FullName + (IsVector ? "[]" : "[" + new string(',', Rank - 1) + "]");
    public override bool IsScript => false;

    public override bool IsAssignableFrom(VType from) => from is ArrayVType a
        ? a.Rank == Rank && (Element == a.Element || (!Element.IsValueKind && !Element.IsPrimitiveKind && Element.IsAssignableFrom(a.Element)))
        : false;

    // Arrays of script types are object arrays at run time, so an element-type test is the best
    // we can do for them; native element types are checked exactly.
    public override bool IsInstance(object o)
    {
        if (o is not Array arr || arr.Rank != Rank) return false;
        if (!Element.IsScript) return Clr.IsInstanceOfType(o);
        return arr.GetType().GetElementType() == typeof(object);
    }
}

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

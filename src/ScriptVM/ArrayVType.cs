namespace ScriptVM;

// An array type over a VType. Arrays of script types are object arrays at run time.
public sealed class ArrayVType : VType
{
    internal ArrayVType(VType element, int rank, bool vector)
        : base(SlotKind.Obj, vector ? element.Clr.MakeArrayType() : element.Clr.MakeArrayType(rank))
    {
        Element = element;
        Rank = rank;
        IsVector = vector;
        Dimensions = vector ? ArrayDimension.None : new ArrayDimension[rank];
    }

    public VType Element { get; }
    public int Rank { get; }
    public bool IsVector { get; }

    // Script arrays always start at zero, so no bounds are kept.
    public IReadOnlyList<ArrayDimension> Dimensions { get; }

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

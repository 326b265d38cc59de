namespace ScriptVM;

// One dimension of an array type as metadata declares it; bounds are absent unless declared.
public readonly record struct ArrayDimension(int? LowerBound, int? UpperBound)
{
    // The dimensions of a one-dimensional zero-based array: none are declared. Shared, never written.
    public static readonly ArrayDimension[] None = [];
}

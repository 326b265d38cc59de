namespace StartupProfile;

/// <summary>A type as the runtime's JIT prints it: a dotted name, "+" between nested types, generic arguments in brackets.</summary>
public sealed record JitType(string Name, IReadOnlyList<JitType> Arguments, int ArrayRank)
{
    public override string ToString() =>
        Name + (Arguments.Count > 0 ? "[" + string.Join(",", Arguments) + "]" : "") + string.Concat(Enumerable.Repeat("[]", ArrayRank));
}

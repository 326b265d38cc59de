namespace BindingGen;

// One member a stub is generated for: the registration line and the key it sorts by.
public sealed record BoundMember(string SortKey, string Line);

namespace LocalServers.Content;

/// <summary>A fault a test sets on one path of the content server.</summary>
public sealed record ContentFault(ContentFaultKind Kind)
{
    /// <summary>
    /// Body bytes sent before the fault strikes. Null means: before the head for a stall,
    /// half the body for a drop or a truncation.
    /// </summary>
    public long? AtByte { get; init; }

    /// <summary>How many requests the fault applies to before it clears itself; null keeps it until cleared.</summary>
    public int? Times { get; init; }

    public static ContentFault Refuse => new(ContentFaultKind.Refuse);
    public static ContentFault NotFound => new(ContentFaultKind.NotFound);
    public static ContentFault ServerError => new(ContentFaultKind.ServerError);
    public static ContentFault Stall => new(ContentFaultKind.Stall);
    public static ContentFault DropMidBody => new(ContentFaultKind.DropMidBody);
    public static ContentFault Truncate => new(ContentFaultKind.Truncate);
    public static ContentFault WrongBytes => new(ContentFaultKind.WrongBytes);
}

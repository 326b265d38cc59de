namespace LocalServers.Content;

public enum ContentFaultKind
{
    /// <summary>Close the connection without an answer.</summary>
    Refuse,

    /// <summary>Answer 404 whether or not the file exists.</summary>
    NotFound,

    /// <summary>Answer 500.</summary>
    ServerError,

    /// <summary>Hold the answer (before the head, or after <see cref="ContentFault.AtByte"/> body bytes) until released or capped.</summary>
    Stall,

    /// <summary>Send the head and part of the body, then abort the connection.</summary>
    DropMidBody,

    /// <summary>Announce the full length but send fewer bytes, then end the answer.</summary>
    Truncate,

    /// <summary>Send a body of the right length with every byte changed.</summary>
    WrongBytes,
}

namespace Client.Net;

/// <summary>
/// Implemented by the script host's message adaptor so the send loop can say which script class a
/// dropped message was. Native messages do not implement it.
/// </summary>
public interface IScriptMessageAdaptor
{
    /// <summary>Full name of the script class behind the adaptor; null when the adaptor has no script object.</summary>
    string? ScriptTypeFullName { get; }
}

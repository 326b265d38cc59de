/*
 * Records log messages from construction until disposal by subscribing to a static event. Messages
 * may come from whichever thread logs, so writes are locked and readers get a copy made under the
 * same lock.
 */
using Engine.Runtime;

namespace Engine.Tests;

/// <summary>Collects what reaches the log's calling-thread callback while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(string Message, LogKind Kind)> entries = [];

    public LogCapture() => Log.MessageLoggedAnyThread += OnMessage;

    public IReadOnlyList<(string Message, LogKind Kind)> Entries
    {
        get
        {
            lock (entries) return entries.ToArray();
        }
    }

    public bool Has(LogKind kind, string fragment) => Entries.Any(e => e.Kind == kind && e.Message.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// Left subscribed, the static event would keep this object alive and collecting.
    /// </summary>
    public void Dispose() => Log.MessageLoggedAnyThread -= OnMessage;

    private void OnMessage(string message, string stackTrace, LogKind kind)
    {
        lock (entries) entries.Add((message, kind));
    }
}

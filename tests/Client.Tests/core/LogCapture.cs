/*
 * Swaps a collecting delegate into the static EngineLog.Capture hook and puts the earlier one back
 * on Dispose, so nested captures must be disposed in reverse order.
 */
using Client.Core;
using Engine.Runtime;

namespace Client.Tests.Core;

/// <summary>Collects what core code writes to the engine log while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(LogKind Kind, string Text)> _lines = new();
    private readonly Action<LogKind, string>? _previous;

    public LogCapture()
    {
        _previous = EngineLog.Capture;
        // Worker threads can log while a test reads, hence the lock around the list.
        EngineLog.Capture = (kind, text) => { lock (_lines) _lines.Add((kind, text)); };
    }

    public IReadOnlyList<(LogKind Kind, string Text)> Lines
    {
        // Hands out a copy, so callers can enumerate it while more lines arrive.
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Of(LogKind kind) => Lines.Where(l => l.Kind == kind).Select(l => l.Text);

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    public void Dispose() => EngineLog.Capture = _previous;
}

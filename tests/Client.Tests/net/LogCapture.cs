/*
 * Subscribes to the static NetLog.Written event for its lifetime, stores each line under a lock on
 * the list, and lets a test take snapshots or block until a matching line arrives.
 */
using Client.Net;

namespace Client.Tests.Net;

/// <summary>Collects what the network layer logs while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(LogType Type, string Text)> lines = new();

    public LogCapture() => NetLog.Written += OnWritten;

    public IReadOnlyList<(LogType Type, string Text)> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Type == LogType.Err).Select(l => l.Text);

    public bool WaitFor(Func<string, bool> match, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (lines)
        {
            while (!lines.Any(l => match(l.Text)))
            {
                // Worked out again after each wake-up, so that lines which do not match cannot
                // stretch the timeout. Monitor.Wait gives up the lock meanwhile, which lets
                // OnWritten add lines.
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                    return false;
                Monitor.Wait(lines, left);
            }
            return true;
        }
    }

    public void Dispose() => NetLog.Written -= OnWritten;

    private void OnWritten(LogType type, string text)
    {
        lock (lines)
        {
            lines.Add((type, text));
            Monitor.PulseAll(lines);
        }
    }
}

using Engine.Scene;

namespace Engine.Tests.Device;

/// <summary>Collects the engine messages that reach its object, with the thread they ran on.</summary>
public sealed class MessageReceiver : Behaviour
{
    public List<(string Text, int Thread)> Got { get; } = [];

    public IEnumerable<string> Texts => Got.Select(g => g.Text);

    // Called by name through engine messages.
    private void DownloadMonitor(string text) => Got.Add((text, Environment.CurrentManagedThreadId));

    private void pathData(string text) => Got.Add((text, Environment.CurrentManagedThreadId));
}

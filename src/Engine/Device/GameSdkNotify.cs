namespace Engine.Device;

/// <summary>The game SDK's "Notify" class on the desktop: local notification set-ups are recorded.</summary>
public sealed class GameSdkNotify
{
    public const string ClassName = "com.melk.gamesdk.Notify";

    private readonly object gate = new();
    private readonly List<string> contents = [];

    internal GameSdkNotify(AndroidDevice device) =>
        device.Define(ClassName, "Init", 2, JavaMethodKind.Static, call =>
        {
            lock (gate) contents.Add(call.Text(1) ?? "");
            return null;
        });

    /// <summary>The content of every "Init" call, oldest first.</summary>
    public IReadOnlyList<string> Contents
    {
        get
        {
            lock (gate) return contents.ToArray();
        }
    }
}

using Engine.Storage;

namespace Client.Core;

/// <summary>The console's switch kept in the engine's preference store, so it survives a restart.</summary>
public sealed class EnginePrefsStore : IPrefsStore
{
    private readonly Prefs prefs;

    public EnginePrefsStore(Prefs prefs)
    {
        this.prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));
    }

    public int GetInt(string key, int defaultValue) => prefs.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => prefs.SetInt(key, value);
}

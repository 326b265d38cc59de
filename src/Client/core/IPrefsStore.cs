namespace Client.Core;

/// <summary>The key/value preference store the console keeps its switch in; the host hands in the engine's.</summary>
public interface IPrefsStore
{
    int GetInt(string key, int defaultValue);

    void SetInt(string key, int value);
}

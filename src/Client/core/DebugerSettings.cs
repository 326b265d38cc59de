using Engine.Runtime;

namespace Client.Core;

/// <summary>
/// What the host configures for the console: where its switch is stored, where logs are saved, the
/// name written at the top of a saved log, and the stroke that opens it. The opening stroke is kept
/// here rather than in code so a build can change it.
/// </summary>
public sealed class DebugerSettings
{
    /// <summary>Quadrant digits joined by ","; no two neighbours equal, since a stroke never records a digit twice in a row.</summary>
    public const string DefaultOpeningSequence = "3,4,1,2,3,2,1,4,3,4,1,2,1,4,3,2,3,4,1,4,1,2,3";

    public IPrefsStore Prefs { get; set; } = new MemoryPrefsStore();

    public string OpeningSequence { get; set; } = DefaultOpeningSequence;

    public string SaveFolder { get; set; } = AppContext.BaseDirectory;

    public string AppIdentifier { get; set; } = "GameClient";

    /// <summary>
    /// Settings backed by a running player: its preference store and identifier; logs are saved to the
    /// persistent data folder on a phone, else beside the application.
    /// </summary>
    public static DebugerSettings FromEngine(Player player) => new()
    {
        Prefs = new EnginePrefsStore(player.Prefs),
        SaveFolder = player.App.PlatformName == "android" ? player.App.DataFolder : AppContext.BaseDirectory,
        AppIdentifier = player.App.Identifier,
    };
}

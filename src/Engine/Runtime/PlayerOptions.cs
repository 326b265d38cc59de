using Engine.Storage;

namespace Engine.Runtime;

/// <summary>How a player is set up. Every field has a desktop default; tests set a temporary data folder and a manual clock.</summary>
public sealed class PlayerOptions
{
    /// <summary>The application's identifier; names the default data folder.</summary>
    public string Identifier { get; init; } = "GameClient";

    /// <summary>Persistent data folder; default $XDG_DATA_HOME/&lt;identifier&gt; or ~/.local/share/&lt;identifier&gt;.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Package folder; default "package" beside the executable.</summary>
    public string? PackageFolder { get; init; }

    /// <summary>Source of real time; default the system's high-resolution timer.</summary>
    public IClock? Clock { get; init; }

    /// <summary>False for tooling that loads content without running the game.</summary>
    public bool IsPlaying { get; init; } = true;

    /// <summary>Overrides the language read from the current culture.</summary>
    public SystemLanguage? Language { get; init; }

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    /// <summary>Log file name inside the data folder; null writes no log file.</summary>
    public string? LogFileName { get; init; } = "engine.log";

    /// <summary>Preferences file name inside the data folder.</summary>
    public string PrefsFileName { get; init; } = "prefs.json";

    /// <summary>The preferences file already being read, when the caller started it early; used only if it is that file.</summary>
    public Prefs.ReadAhead? PrefsReadAhead { get; init; }
}

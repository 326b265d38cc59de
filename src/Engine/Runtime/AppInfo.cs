using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Storage;

namespace Engine.Runtime;

/// <summary>
/// What the application knows about itself and its device: folders, platform, language, a stable device
/// identifier, screen size, focus and pause, and the quit request the backend acts on after the frame.
/// </summary>
public sealed class AppInfo
{
    /// <summary>Value of <see cref="SleepTimeout"/> that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    private const string DeviceIdFileName = "device-id";
    private string? deviceId;

    internal AppInfo(PlayerOptions options)
    {
        Identifier = options.Identifier;
        DataFolder = Path.GetFullPath(options.DataFolder ?? DefaultDataFolder(options.Identifier));
        Directory.CreateDirectory(DataFolder);
        PackageFolder = options.PackageFolder is { } package ? Path.GetFullPath(package) : DefaultPackageFolder;
        IsPlaying = options.IsPlaying;
        SystemLanguage = options.Language ?? LanguageOf(CultureInfo.CurrentUICulture);
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
    }

    /// <summary>Where the package is without a chosen folder: "package" beside the executable.</summary>
    public static string DefaultPackageFolder => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "package"));

    /// <summary>The application's identifier (also the name of its data folder by default).</summary>
    public string Identifier { get; }

    /// <summary>The persistent data folder; it exists.</summary>
    public string DataFolder { get; }

    /// <summary>The folder with what the application package holds (built-in text assets, archives).</summary>
    public string PackageFolder { get; }

    /// <summary>"linux", "windows", "osx" or "android".</summary>
    public string PlatformName { get; } =
        OperatingSystem.IsAndroid() ? "android" :
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "windows" :
        RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "osx" : "linux";

    /// <summary>True when running as the game (false for tooling that only loads content).</summary>
    public bool IsPlaying { get; }

    public SystemLanguage SystemLanguage { get; }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>Screen sleep time-out in seconds, or <see cref="NeverSleep"/>. Kept but has no effect on a desktop.</summary>
    public int SleepTimeout { get; set; } = NeverSleep;

    public bool IsFocused { get; internal set; } = true;

    public bool IsPaused { get; internal set; }

    public bool QuitRequested { get; private set; }

    public int ExitCode { get; private set; }

    /// <summary>A random identifier made on first use and kept in the data folder, so it stays the same across runs.</summary>
    public string DeviceId => deviceId ??= LoadOrCreateDeviceId();

    /// <summary>Asks the backend to end the process after the current frame.</summary>
    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>The backend reports the window size here.</summary>
    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(0, width);
        ScreenHeight = Math.Max(0, height);
    }

    /// <summary>$XDG_DATA_HOME/&lt;identifier&gt;, or ~/.local/share/&lt;identifier&gt;.</summary>
    public static string DefaultDataFolder(string identifier)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, identifier);
    }

    /// <summary>Maps a culture to a system language; Chinese cultures split by script.</summary>
    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        var name = culture.Name;
        if (culture.TwoLetterISOLanguageName == "zh")
        {
            var traditional = name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase);
            return traditional ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        }

        return culture.TwoLetterISOLanguageName switch
        {
            "ar" => SystemLanguage.Arabic,
            "cs" => SystemLanguage.Czech,
            "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English,
            "fi" => SystemLanguage.Finnish,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek,
            "he" => SystemLanguage.Hebrew,
            "hu" => SystemLanguage.Hungarian,
            "id" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese,
            "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian,
            "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            // The invariant culture (no locale set) reads as English, the usual desktop default.
            "iv" => SystemLanguage.English,
            _ => SystemLanguage.Unknown,
        };
    }

    private string LoadOrCreateDeviceId()
    {
        var path = Path.Combine(DataFolder, DeviceIdFileName);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (stored.Length == 32 && stored.All(Uri.IsHexDigit)) return stored;
                Log.Warning($"Device identifier file '{path}' is damaged; a new identifier is made.");
            }

            var made = Guid.NewGuid().ToString("N");
            AtomicFile.WriteAllText(path, made);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Device identifier cannot be kept in '{path}': {e.Message}");
            return Guid.NewGuid().ToString("N");
        }
    }
}

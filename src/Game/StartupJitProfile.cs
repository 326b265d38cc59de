using System.Runtime;
using Engine.Runtime;

namespace Game;

/// <summary>
/// Records which methods a start compiles, in the data folder; each later start replays the record and
/// compiles them ahead on other cores while the main thread boots, instead of one by one on first call.
/// </summary>
public static class StartupJitProfile
{
    public const string FileName = "startup.jitprofile";

    public static void Start(string? dataDir)
    {
        try
        {
            string folder = Path.GetFullPath(dataDir ?? AppInfo.DefaultDataFolder(new PlayerOptions().Identifier));
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Only the start's speed depends on it.
            Log.Warning("no start-up compile profile: " + e.Message);
        }
    }
}

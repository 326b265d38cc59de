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

    /// <summary>A record this old is taken again, so it follows what starts do now.</summary>
    public static readonly TimeSpan MaxAge = TimeSpan.FromDays(1);

    /// <summary>Starts recording and replays the last record; returns whether this run's record is to be kept.</summary>
    public static bool Start(string? dataDir)
    {
        try
        {
            string folder = Path.GetFullPath(dataDir ?? AppInfo.DefaultDataFolder(new PlayerOptions().Identifier));
            Directory.CreateDirectory(folder);
            // Read before the run writes it again.
            bool stale = IsStale(Path.Combine(folder, FileName), typeof(StartupJitProfile).Assembly.Location, DateTime.UtcNow);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
            return stale;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Only the start's speed depends on it.
            Log.Warning("no start-up compile profile: " + e.Message);
            return true;
        }
    }

    /// <summary>No record yet, one older than the build, or one older than <see cref="MaxAge"/>.</summary>
    public static bool IsStale(string profile, string build, DateTime nowUtc)
    {
        if (!File.Exists(profile) || build.Length == 0 || !File.Exists(build)) return true;
        var written = File.GetLastWriteTimeUtc(profile);
        return written < File.GetLastWriteTimeUtc(build) || nowUtc - written > MaxAge;
    }
}

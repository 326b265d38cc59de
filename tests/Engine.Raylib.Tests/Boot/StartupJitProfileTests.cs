/*
 * Checks when the recorded JIT profile counts as stale, by giving files chosen write times and
 * passing the current time in as an argument. No test has to wait, and the age rules are compared
 * with the fixed build time.
 */
using Game;

namespace Engine.Raylib.Tests.Boot;

public sealed class StartupJitProfileTests : IDisposable
{
    private static readonly DateTime Built = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly string folder = Directory.CreateTempSubdirectory("jit-profile-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // Profile written this many hours after the build (null: none), checked this many hours after the build.
    [Theory]
    [InlineData(null, 1.0, true)]
    [InlineData(-1.0, 1.0, true)]
    [InlineData(0.5, 1.0, false)]
    [InlineData(0.5, 24.4, false)]
    [InlineData(0.5, 24.6, true)]
    public void A_record_is_taken_again_when_missing_older_than_the_build_or_a_day_old(double? writtenHours, double nowHours, bool stale)
    {
        string build = Path.Combine(folder, "Game.dll");
        File.WriteAllText(build, "");
        File.SetLastWriteTimeUtc(build, Built);
        string profile = Path.Combine(folder, StartupJitProfile.FileName);
        if (writtenHours is { } hours)
        {
            File.WriteAllText(profile, "");
            File.SetLastWriteTimeUtc(profile, Built.AddHours(hours));
        }

        // Age counts from when the profile was written, not from the build: written at 0.5 hours,
        // it is 23.9 hours old at 24.4 and still good, but 24.1 hours old at 24.6 and stale.
        Assert.Equal(stale, StartupJitProfile.IsStale(profile, build, Built.AddHours(nowHours)));
    }

    [Fact]
    public void Without_a_build_file_to_compare_with_the_record_is_taken_again()
    {
        string profile = Path.Combine(folder, StartupJitProfile.FileName);
        File.WriteAllText(profile, "");
        // The profile is brand new here, so only the lack of a build file can make it stale.
        Assert.True(StartupJitProfile.IsStale(profile, "", DateTime.UtcNow));
        Assert.True(StartupJitProfile.IsStale(profile, Path.Combine(folder, "missing.dll"), DateTime.UtcNow));
    }
}

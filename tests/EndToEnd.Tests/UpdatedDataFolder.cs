using Client.Content.Json;
using Client.Content;
using Client.Content.Resources;
using Client.Content.Update;

namespace EndToEnd.Tests;

/// <summary>
/// A fresh data folder for the child game, and what a test reads back from it after a start: the
/// mandatory files against the served list, the update's records and the saved mandatory version.
/// </summary>
internal sealed class UpdatedDataFolder : IDisposable
{
    public const int ServedVersion = 2;

    public UpdatedDataFolder()
    {
        Root = Directory.CreateTempSubdirectory("e2e-child-").FullName;
        HeadlessGameProcess.ChooseLanguage(Root, "chinese");
    }

    public string Root { get; }

    public string Mandatory => Path.Combine(Root, "abForce");

    public string Config => Path.Combine(Root, "config");

    public string ForceRecords => Path.Combine(Config, "force.conf");

    public string ResumeRecord => Path.Combine(Config, "tmpLoaded.conf");

    public string Index => Path.Combine(Config, "_important.json");

    /// <summary>The served mandatory files of this language: listed name and md5.</summary>
    public static IReadOnlyList<(string Res, string Md5)> Listed()
    {
        var list = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "server/force/a99/release/list.json")));
        return list["files"].Children
            .Where(f => !f["res"].Value.Contains('/') || f["res"].Value.StartsWith("chinese/", StringComparison.Ordinal))
            .Select(f => (f["res"].Value, f["md5"].Value))
            .ToList();
    }

    public string FileOf(string res) => Path.Combine(Mandatory, PathUtil.WithSuffix(res));

    /// <summary>The mandatory version the profile saved; -1 when there is no profile.</summary>
    public int SavedVersion()
    {
        string profile = Path.Combine(Config, "LocalConfig.json");
        return File.Exists(profile) ? BinaryJson.Load(profile)["formal"]["forceResVer"].AsInt : -1;
    }

    /// <summary>Every listed file is on disk with its listed md5 and recorded with it in "force.conf".</summary>
    public void AssertUpToDate()
    {
        var records = BinaryJson.Load(ForceRecords);
        foreach (var (res, md5) in Listed())
        {
            Assert.True(FileDigest.FileMatches(FileOf(res), md5), res + " on disk");
            Assert.True(FileDigest.Same(records[BundleKey.Canonical(res)]["md5"].Value, md5), res + " in force.conf");
        }

        Assert.False(File.Exists(ResumeRecord), "a resume record is left");
        Assert.Empty(TemporaryFiles());
        Assert.Equal(ServedVersion, SavedVersion());
    }

    /// <summary>Temporary files in the mandatory folder and beside the records.</summary>
    public IReadOnlyList<string> TemporaryFiles() =>
        new[] { Mandatory, Config }.Where(Directory.Exists)
            .SelectMany(folder => Directory.GetFiles(folder, "*.tmp", SearchOption.AllDirectories))
            .Select(file => Path.GetFileName(file))
            .ToList();

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/*
 * Checks the three outcomes of BundleHost.OpenFound: a bundle, null without an error, and null
 * with an error. Each test first gets the path from PathUtil.FindStreamFile and then changes the
 * file on disk, imitating a change between finding and opening.
 */
using Client.Content;
using Client.Content.Resources;
using Client.Tests.Core;
using Engine.Runtime;

namespace Client.Tests.Content.Resources;

/// <summary>Opening a file the caller has just found: one gone since is missing, not damaged.</summary>
[Collection(ProcessWideState.Name)]
public sealed class BundleHostTests : IDisposable
{
    private readonly ResourceRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void FoundFileOpensLikeAnyOther()
    {
        string file = PathUtil.FindStreamFile("icon")!;

        var bundle = BundleHost.OpenFound(file);

        Assert.NotNull(bundle);
        Assert.Empty(rig.Log.Of(LogKind.Error));
    }

    [Fact]
    public void FileGoneSinceItWasFoundIsMissingWithoutAnError()
    {
        string file = PathUtil.FindStreamFile("icon")!;
        File.Delete(file);

        Assert.Null(BundleHost.OpenFound(file));
        // A missing folder must count as a missing file too, although .NET reports the two with
        // different exceptions.
        Assert.Null(BundleHost.OpenFound(Path.Combine(rig.Data, "no-such-folder", "icon")));
        Assert.Empty(rig.Log.Of(LogKind.Error));
    }

    [Fact]
    public void DamagedFoundFileIsAnError()
    {
        string file = PathUtil.FindStreamFile("icon")!;
        var bytes = File.ReadAllBytes(file);
        // Half of the file remains, so it opens but cannot be read as a bundle; that has to be
        // logged, unlike a missing file.
        File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);

        Assert.Null(BundleHost.OpenFound(file));
        Assert.Contains(rig.Log.Of(LogKind.Error), line => line.Contains("truncated", StringComparison.Ordinal));
    }
}

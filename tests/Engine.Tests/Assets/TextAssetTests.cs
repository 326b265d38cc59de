/*
 * Checks how TextAssets.Load turns a name into a file inside a package folder. The constructor
 * writes sample files to disk, and because xUnit makes a new instance for each test case, Dispose
 * removes them after each one. A successful load returns the text and the name as it was asked
 * for; a refused name gives null and logs an error, while an absent file gives null silently.
 */
using Engine.Assets;
using Engine.Runtime;

namespace Engine.Tests.Assets;

public sealed class TextAssetTests : IDisposable
{
    /// <summary>
    /// The package sits one level below the unique folder, so secret.txt can lie outside the
    /// package yet inside what Dispose deletes.
    /// </summary>
    private readonly string package = Path.Combine(Path.GetTempPath(), "package-tests-" + Guid.NewGuid().ToString("N"), "package");

    public TextAssetTests()
    {
        Directory.CreateDirectory(Path.Combine(package, "sub"));
        File.WriteAllText(Path.Combine(package, "LocalConfig.json"), "{\"formal\":{}}");
        // The three leading bytes are the UTF-8 byte order mark, which must not show up in the
        // loaded text.
        File.WriteAllBytes(Path.Combine(package, "channel.txt"), [0xEF, 0xBB, 0xBF, .. "current=a99"u8]);
        File.WriteAllText(Path.Combine(package, "_res_name_ref_map"), "a,b");
        File.WriteAllText(Path.Combine(package, "sub", "language.txt"), "中文");
        File.WriteAllText(Path.Combine(package, "..", "secret.txt"), "outside");
    }

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(package)!, recursive: true);

    [Theory]
    [InlineData("LocalConfig", "{\"formal\":{}}")]
    [InlineData("channel", "current=a99")]
    [InlineData("_res_name_ref_map", "a,b")]
    [InlineData("sub/language", "中文")]
    public void Assets_are_read_by_name_with_or_without_an_extension(string name, string text)
    {
        var asset = new TextAssets(package).Load(name);
        Assert.NotNull(asset);
        Assert.Equal(text, asset.Text);
        Assert.Equal(name, asset.Name);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("sub/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("sub\\language")]
    [InlineData("C:secret")]
    [InlineData("")]
    public void Names_that_could_leave_the_package_folder_are_refused(string name)
    {
        using var log = new LogCapture();
        Assert.Null(new TextAssets(package).Load(name));
        Assert.True(log.Has(LogKind.Error, "refused"));
    }

    [Fact]
    public void A_missing_asset_is_null_without_an_error()
    {
        using var log = new LogCapture();
        // language.txt exists under "sub" alone, so a bare name must not be searched for in
        // subfolders.
        Assert.Null(new TextAssets(package).Load("language"));
        Assert.Empty(log.Entries);
    }
}

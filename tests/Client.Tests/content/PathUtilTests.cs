/*
 * Checks how PathUtil turns bundle names into paths, which copy of a bundle wins, and what
 * decoding and clearing touch. Most tests make a ContentFixture, which points PathUtil at fresh
 * folders, and compare whole paths with the fixture's Data and Package. Language variants also
 * need the dependency list, so those tests call LoadDeps first. Tests that write files call
 * InitPath beforehand to have the folders in place.
 */
using System.Text;
using Client.Content;
using Client.Content.Resources;
using Client.Tests.Core;
using Engine.Runtime;
using Engine.Storage;

namespace Client.Tests.Content;

/// <summary>
/// PathUtil's settings are static, so these tests share a collection, which xUnit does not run in
/// parallel with itself.
/// </summary>
[Collection(ProcessWideState.Name)]
public class PathUtilTests
{
    /// <summary>
    /// An empty or null name gives the folder itself with its closing slash. A name without a dot
    /// gets the ".9" suffix, so "ui_login" becomes "ui_login.9", while "ds_pkg_711_.bytes" has a
    /// dot and is kept as it is.
    /// </summary>
    [Fact]
    public void Folder_rule_for_empty_names_names_without_dot_and_names_with_dot()
    {
        using var content = new ContentFixture(pack: false);
        string force = content.Data + "/abForce/";
        Assert.Equal(force, PathUtil.GetForceABPath(""));
        Assert.Equal(force, PathUtil.GetForceABPath(null));
        Assert.Equal(force + "ui_login.9", PathUtil.GetForceABPath("ui_login"));
        Assert.Equal(force + "ds_pkg_711_.bytes", PathUtil.GetForceABPath("ds_pkg_711_.bytes"));
        Assert.Equal(content.Data + "/ab/ui_login.9", PathUtil.GetBackABPath("ui_login"));
        Assert.Equal(content.Package + "/ui_login.9", PathUtil.GetABBuildinPath("ui_login"));
        Assert.Equal(content.Data + "/config/local.conf", PathUtil.BackLocalConfigPath);
        Assert.Equal(content.Data + "/config/force.conf", PathUtil.ForceFileListOutPath);
    }

    [Fact]
    public void A_language_variant_lives_in_the_language_folder_only_for_a_non_default_language()
    {
        using var content = new ContentFixture();
        // Loads the list that says ui_login has an English variant and base has none; that is why
        // base keeps its plain path under the same language.
        ResDepManager.Singleton.LoadDeps(false);

        PathUtil.resLanguage = "english";
        Assert.Equal(content.Data + "/ab/english/ui_login.9", PathUtil.GetBackABPath("ui_login"));
        Assert.Equal(content.Data + "/ab/base.9", PathUtil.GetBackABPath("base"));

        PathUtil.resLanguage = "chinese";
        Assert.Equal(content.Data + "/ab/ui_login.9", PathUtil.GetBackABPath("ui_login"));

        // With no language set the path falls back to the plain folder, just as for the default
        // language.
        PathUtil.resLanguage = "";
        Assert.Equal(content.Data + "/ab/ui_login.9", PathUtil.GetBackABPath("ui_login"));
    }

    /// <summary>
    /// Adds one copy at a time, from lowest to highest priority, so each assertion shows the new
    /// copy taking over from the one before.
    /// </summary>
    [Fact]
    public void GetABPath_prefers_the_mandatory_copy_then_the_background_copy_then_the_stored_built_in_name()
    {
        using var content = new ContentFixture();
        // icon is packed under the stored name x1, so the built-in path differs from the bundle's
        // name; base has no stored name and keeps its own.
        Assert.Equal(content.Package + "/x1.9", PathUtil.GetABPath("icon", false));
        Assert.Equal(content.Package + "/base.9", PathUtil.GetABPath("base", false));
        Assert.StartsWith("file:///", PathUtil.GetWWWABBuildInPath("icon"));

        // Creates the folders for the two copies. Without it the data folder is still empty.
        PathUtil.InitPath();
        AtomicFile.WriteAllText(PathUtil.GetBackABPath("icon")!, "back");
        Assert.Equal(PathUtil.GetBackABPath("icon"), PathUtil.GetABPath("icon", false));

        AtomicFile.WriteAllText(PathUtil.GetForceABPath("icon")!, "force");
        Assert.Equal(PathUtil.GetForceABPath("icon"), PathUtil.GetABPath("icon", false));
        // Still true with two newer copies present: this asks about the package alone, not about
        // the copy that would be loaded.
        Assert.True(PathUtil.IsInStreamFolder("icon"));
        Assert.False(PathUtil.IsInStreamFolder("nothing"));
    }

    /// <summary>
    /// A refused name must give null or false from every lookup below and leave an error in the
    /// log; none of them may throw.
    /// </summary>
    [Theory]
    [InlineData("../../escape")]
    [InlineData("a\\b")]
    public void Names_from_outside_never_become_paths_outside_their_folder(string name)
    {
        using var content = new ContentFixture(pack: false);
        Assert.Null(PathUtil.GetForceABPath(name));
        Assert.Null(PathUtil.GetABPath(name, false));
        Assert.False(PathUtil.IsInStreamFolder(name));
        Assert.Null(PathUtil.LoadBytes(name));
        Assert.NotEmpty(content.Log.Of(LogKind.Error));
    }

    [Fact]
    public void An_unsafe_language_is_rejected_for_language_variants()
    {
        using var content = new ContentFixture();
        // The list is loaded under a valid language and only then is the language made unsafe, so
        // the refusal comes from building the path. The result is the plain file, not null.
        PathUtil.resLanguage = "english";
        ResDepManager.Singleton.LoadDeps(false);
        PathUtil.resLanguage = "../english";
        Assert.Equal(content.Data + "/ab/ui_login.9", PathUtil.GetBackABPath("ui_login"));
    }

    [Theory]
    [InlineData("http://cdn/res/", "ui_login", "http://cdn/res/ui_login.9")]
    [InlineData("http://cdn/res/", "item.bbytes", "http://cdn/res/item.bbytes")]
    public void Server_path_appends_the_bundle_suffix_only_to_names_without_dot(string url, string name, string expected) =>
        Assert.Equal(expected, PathUtil.GetServerPath(url, name));

    /// <summary>
    /// Decoding subtracts the key's UTF-8 bytes from the data in place, once, starting at
    /// codeOffset. Bytes before that point and after the key's length keep their value.
    /// </summary>
    [Fact]
    public void Decode_changes_only_the_key_length_bytes_from_the_offset()
    {
        var keyBytes = Encoding.UTF8.GetBytes(PathUtil.codeKey);
        // Exactly codeOffset bytes long, so the last index lies just before the first byte to
        // change and nothing may be touched.
        var shortData = new byte[PathUtil.codeOffset];
        PathUtil.Decode(shortData);
        Assert.All(shortData, b => Assert.Equal(0, b));

        // Five bytes beyond the key show that the key is not repeated over the rest.
        var data = Enumerable.Repeat((byte)200, PathUtil.codeOffset + keyBytes.Length + 5).ToArray();
        PathUtil.Decode(data);
        for (int i = 0; i < data.Length; i++)
        {
            // Position within the key: negative before the offset, 0 at the offset, where 200
            // becomes 200 minus the first key byte. The cast to byte wraps a negative result.
            int k = i - PathUtil.codeOffset;
            byte expected = k >= 0 && k < keyBytes.Length ? (byte)(200 - keyBytes[k]) : (byte)200;
            Assert.Equal(expected, data[i]);
        }
    }

    [Fact]
    public void Clearing_removes_the_records_and_every_file_and_folder_under_the_bundle_folders()
    {
        using var content = new ContentFixture(pack: false);
        PathUtil.InitPath();
        File.WriteAllText(PathUtil.BackLocalConfigPath, "x");
        File.WriteAllText(PathUtil.UpdatedConfPath, "x");
        // A nested folder with a file in it, so that clearing has to go below the top level.
        Directory.CreateDirectory(PathUtil.abforcepath + "english");
        File.WriteAllText(PathUtil.abforcepath + "english/a.9", "x");
        File.WriteAllText(PathUtil.abBackPath + "b.9", "x");

        PathUtil.ClearForce();
        Assert.False(File.Exists(PathUtil.UpdatedConfPath));
        // Listing a missing folder would throw, so this also shows that the folder itself survives
        // and only its content goes.
        Assert.Empty(Directory.GetFileSystemEntries(PathUtil.abforcepath));
        // The two clears are separate: the background record must outlast ClearForce and go only
        // with ClearBack.
        Assert.True(File.Exists(PathUtil.BackLocalConfigPath));

        PathUtil.ClearBack();
        Assert.False(File.Exists(PathUtil.BackLocalConfigPath));
        Assert.Empty(Directory.GetFileSystemEntries(PathUtil.abBackPath));
    }
}

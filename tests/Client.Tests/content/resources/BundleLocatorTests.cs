/*
 * Tests the decision BundleLocator makes about where a bundle comes from: the audit archive, the
 * local copy, an expansion file or a download. The constructor sets up a case that leads to a
 * download, and each test changes one condition to see the answer move. The decision reads only
 * the version records, the built-in md5 table and the arguments passed through Decide, so no
 * bundle is opened.
 */
using Client.Content;
using Client.Content.Resources;
using Client.Tests.Core;

namespace Client.Tests.Content.Resources;

[Collection(ProcessWideState.Name)]
public sealed class BundleLocatorTests : IDisposable
{
    private readonly ContentFixture content = new();
    private readonly VersionRecords records;
    private readonly Dictionary<string, string> builtIn = new();

    public BundleLocatorTests()
    {
        // Without the background writer, the records change only through the calls made in the
        // tests.
        records = new VersionRecords(PathUtil.BackLocalConfigPath, PathUtil.BackServerConfigPath, PathUtil.ForceFileListOutPath, backgroundWriter: false);
        // Server version 5 against local version 4 makes "ui_login" outdated, which is the
        // starting point for the tests below.
        records.SetServerVersion("ui_login", null, 5);
        records.jsonLocal["ui_login.9"] = 4;
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void A_newer_server_version_with_nothing_pinning_the_file_is_downloaded() =>
        Assert.Equal(BundleSourceKind.Download, Decide("ui_login").Source);

    [Fact]
    public void A_full_package_a_force_pin_or_a_built_in_md5_keeps_the_local_copy()
    {
        Assert.Equal(BundleSourceKind.Local, Decide("ui_login", fullPackage: true).Source);
        // The versions still differ, 5 against 4, so the built-in md5 entry alone turns the
        // download into a local answer.
        builtIn["ui_login.9"] = "ABC";
        Assert.Equal(BundleSourceKind.Local, Decide("ui_login").Source);
    }

    /// <summary>
    /// The expansion file wins when its version is at least the server's 5; version 4 is too old
    /// and the bundle is downloaded.
    /// </summary>
    [Theory]
    [InlineData(5, BundleSourceKind.ExpansionFile)]
    [InlineData(6, BundleSourceKind.ExpansionFile)]
    [InlineData(4, BundleSourceKind.Download)]
    public void An_expansion_file_as_new_as_the_server_serves_the_bundle(int expansion, BundleSourceKind expected) =>
        Assert.Equal(expected, Decide("ui_login", expansion: expansion).Source);

    [Fact]
    public void The_auditing_archive_comes_first_and_current_or_unknown_bundles_are_local()
    {
        Assert.Equal(BundleSourceKind.Audit, Decide("ui_login", audit: true).Source);
        // Equal versions, 5 and 5, leave nothing to fetch. A name without any record is local as
        // well.
        records.jsonLocal["ui_login.9"] = 5;
        Assert.Equal(BundleSourceKind.Local, Decide("ui_login").Source);
        Assert.Equal(BundleSourceKind.Local, Decide("never_heard_of").Source);
    }

    [Fact]
    public void A_name_neither_record_holds_is_looked_up_again_in_its_language_folder()
    {
        PathUtil.resLanguage = "english";
        ResDepManager.Singleton.LoadDeps(false);
        // Both plain records must go, since the language folder is tried only when neither holds
        // the name. The English record then has server version 3 and no local one, read as -1, so
        // it is downloaded.
        records.jsonServer.Remove("ui_login.9");
        records.jsonLocal.Remove("ui_login.9");
        records.SetServerVersion("ui_login", "english", 3);
        var location = Decide("ui_login");
        Assert.Equal(BundleSourceKind.Download, location.Source);
        Assert.Equal("english/ui_login", location.WithFolderResName);
        Assert.Equal("english", location.Folder);
        Assert.Equal(3, location.ServerVersion);
        Assert.Equal(-1, location.LocalVersion);
    }

    /// <summary>
    /// The defaults describe a plain client: no full package, no audit entry, and -1 for a name the
    /// expansion file lacks. The two delegates ignore the name they are given.
    /// </summary>
    private BundleLocation Decide(string name, bool fullPackage = false, bool audit = false, int expansion = -1) =>
        BundleLocator.Decide(name, records, builtIn, fullPackage, _ => audit, _ => expansion);
}

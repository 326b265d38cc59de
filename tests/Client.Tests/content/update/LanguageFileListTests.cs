/*
 * Tests the download of a second language while the client runs in another one. The constructor
 * first completes a mandatory update in Chinese and loads the background list, which leaves the
 * English entries known but not fetched. LanguageFileList then takes its work from those two lists
 * and its addresses from VersionConfig. Progress and completion both go into the calls list, so
 * tests can check their order as well as their content.
 */
using System.Text;
using Client.Content;
using Client.Content.Resources;
using Client.Content.Startup;
using Client.Content.Update;
using Client.Tests.Core;
using LocalServers.Content;

namespace Client.Tests.Content.Update;

[Collection(ProcessWideState.Name)]
public sealed class LanguageFileListTests : IDisposable
{
    private readonly UpdateRig rig = new();
    private readonly List<string> calls = new();

    public LanguageFileListTests()
    {
        // Must be set before the update runs, or the English files would be fetched by it and
        // nothing would be left for these tests.
        PathUtil.resLanguage = "chinese";
        rig.Lists.AddForce("english/a.lgbytes", Bytes("aa"), 2)
            .AddForce("english/b", Bytes("bbbb"), 3)
            .AddForce("chinese/z", Bytes("z"), 1)
            .AddBack("english/c", Bytes("cccccccc"), 5)
            .WriteLists();
        rig.Force(2);
        rig.RunForce();

        var back = BackFileList.Singleton;
        back.Reset(1);
        back.SetUrlList([rig.BaseUrl + "back/{0}/{1}/list.json"]);
        bool loaded = false;
        // Has to finish before a test starts, because the size and download of background files
        // are taken from this list.
        back.CheckUpdate(() => loaded = true, false);
        rig.Pump(() => loaded);

        Config.ForceDownloadUrlList.Add(rig.ForceFilesBase);
        Config.BackDownloadUrlList.Add(rig.BackFilesBase);
    }

    private static VersionConfig Config => VersionConfig.Singleton;

    public void Dispose()
    {
        // The address lists live in a process-wide singleton, so entries left here would be seen
        // by later tests.
        Config.ForceDownloadUrlList.Clear();
        Config.BackDownloadUrlList.Clear();
        rig.Dispose();
    }

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    private bool Download(bool includeBack) => LanguageFileList.Singleton.Download(
        "english", ok => calls.Add("done " + ok), (done, total) => calls.Add($"{done}/{total}"), includeBack);

    [Fact]
    public void Sizes_count_mandatory_files_and_on_request_background_files_still_missing()
    {
        var language = LanguageFileList.Singleton;
        // The mandatory files have 2 + 4 = 6 bytes, and the background file adds 8 to make 14. An
        // unknown language gives 0.
        Assert.Equal(6, language.ServerLanguageResSize("english", false));
        Assert.Equal(14, language.ServerLanguageResSize("english", true));
        Assert.Equal(0, language.ServerLanguageResSize("french", true));
    }

    [Fact]
    public void Without_background_files_only_the_mandatory_ones_are_fetched_and_the_language_is_recorded_once()
    {
        Assert.True(Download(includeBack: false));
        rig.Pump(() => calls.Contains("done True"));

        Assert.Empty(rig.RequestsOf(rig.Lists.BackFilePath("english/c")));
        Assert.Equal("bbbb", File.ReadAllText(PathUtil.abforcepath + "english/b.9"));
        Assert.Equal(["english"], ForceManager.Singleton.LoadLanguageList());
        Assert.Equal(0, LanguageFileList.Singleton.ServerLanguageResSize("english", false));
        // The mandatory part is now 0, while the 8 bytes of the background file that was not asked
        // for still count as missing.
        Assert.Equal(8, LanguageFileList.Singleton.ServerLanguageResSize("english", true));

        calls.Clear();
        Assert.True(Download(includeBack: false));
        // With nothing left to fetch the call still returns true and reports success before it
        // returns, without any progress call.
        Assert.Equal(["done True"], calls);
        ForceManager.Singleton.AddUpdateLanguage("english");
        Assert.Equal(["english"], ForceManager.Singleton.LoadLanguageList());
    }

    [Fact]
    public void With_background_files_they_land_in_the_background_folder_and_count_as_current_afterwards()
    {
        Assert.True(Download(includeBack: true));
        rig.Pump(() => calls.Contains("done True"));

        // A background file is requested with its version as the query, where a mandatory one uses
        // its md5.
        Assert.Equal("5", rig.RequestsOf(rig.Lists.BackFilePath("english/c")).Single().Query);
        Assert.Equal("cccccccc", File.ReadAllText(PathUtil.abBackPath + "english/c.9"));
        Assert.Equal(5, ABManager.Singleton.GetLocalVersion("c", "english", true));
        Assert.Equal(0, LanguageFileList.Singleton.ServerLanguageResSize("english", true));
        // The last call is the completion, so the one before it is the final progress, and it must
        // have reached the full 6 + 8 bytes.
        Assert.Equal("14/14", calls[^2]);
    }

    [Fact]
    public void A_wrong_body_fails_the_download_and_the_language_is_not_recorded()
    {
        rig.Startup.Server.SetFault(rig.Lists.ForceFilePath("english/b", 3), ContentFault.WrongBytes);
        Assert.True(Download(includeBack: false));
        // One bad file makes the whole download report failure. The language must stay unrecorded,
        // or an incomplete one would be listed as present.
        rig.Pump(() => calls.Contains("done False"));
        Assert.Contains(rig.Lines, l => l.Contains("LanguageFileList>md5码对不>"));
        Assert.Empty(ForceManager.Singleton.LoadLanguageList());
        Assert.False(File.Exists(PathUtil.abforcepath + "english/b.9"));
    }

    [Fact]
    public void Without_mandatory_download_bases_nothing_is_requested()
    {
        // The background address is still set, yet the call returns false and runs no callback, so
        // a caller must check the result instead of waiting for completion.
        Config.ForceDownloadUrlList.Clear();
        Assert.False(Download(includeBack: true));
        Assert.Empty(calls);
    }

    [Fact]
    public void A_completed_mandatory_update_keeps_the_list_the_language_update_reads()
    {
        Assert.False(ForceFileList.Singleton.IsEnded);
        // The two English files were skipped by the Chinese update. They have to stay in the
        // current instance after completion, because the language download reads them and the
        // addresses from there.
        Assert.Equal(2, ForceFileList.Singleton.GetToDownloadLanguageFileList("english")!.Count);
        Assert.Equal([rig.ForceFilesBase], ForceFileList.Singleton.DownloadUrls);
    }
}

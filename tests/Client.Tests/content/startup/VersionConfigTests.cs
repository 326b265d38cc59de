/*
 * Runs the start-up configuration download against a local content server and checks what the two
 * singletons make of the reply. A test serves a version.json, hands over the URL list, calls
 * CheckUpdate and then pumps the engine until the callback, the dialog or a flag shows the
 * outcome. Requests, log lines and the popup are read back from the rig. The singletons, the popup
 * and PathUtil.ByteCode are process-wide, so the class joins the collection for such state and
 * restores the password at the end.
 */
using System.Text;
using Client.Content;
using Client.Content.Json;
using Client.Content.Resources;
using Client.Content.Startup;
using Client.Tests.Core;
using LocalServers.Content;
using Pack;

namespace Client.Tests.Content.Startup;

[Collection(ProcessWideState.Name)]
public sealed class VersionConfigTests : IDisposable
{
    private readonly StartupRig rig = new();
    /// <summary>
    /// Held because a served "codeKey" overwrites PathUtil.ByteCode; without putting it back in
    /// Dispose, later tests would work with the key from this class.
    /// </summary>
    private readonly string previousPassword = PathUtil.ByteCode;

    public VersionConfigTests() => rig.UseServerProfile(bases: 2);

    public void Dispose()
    {
        PathUtil.ByteCode = previousPassword;
        rig.Dispose();
    }

    private static string ConfigPath(int bas) => "/b" + bas + "/config/a99/release/version.json";

    /// <summary>
    /// Returns the count straight after CheckUpdate, before any pumping, so 0 means that the
    /// callback did not run inside the call. The counter is local, so a caller cannot see later
    /// callbacks and must register its own.
    /// </summary>
    private int Fetch()
    {
        int calls = 0;
        var config = VersionConfig.Singleton;
        config.SetUrlList(LocalConfig.Singleton.ConfigUrlList);
        config.CheckUpdate(() => calls++, false);
        return calls;
    }

    [Fact]
    public void A_served_configuration_fills_every_value_and_url_list()
    {
        var served = ServerContent.VersionConfig(app: 5, forceRes: 12);
        served["appStore"] = "https://store.example/app";
        served["forceDownloadUrl"] = "https://cdn.example/{0}/{1}/";
        served["gsIDs"] = JsonNode.Parse("""["other","local"]""");
        served["codeKey"] = "s3cret-key";
        served["multiLanguage"] = JsonNode.Parse("""[{"lan":"english","desc":"English"}]""");
        // A value of the wrong JSON kind must read as null in RepairJson and leave the other
        // values intact.
        served["repair"] = "not an object";
        rig.ServeVersionConfig(served, bases: 2);

        int calls = 0;
        VersionConfig.Singleton.SetUrlList(LocalConfig.Singleton.ConfigUrlList);
        VersionConfig.Singleton.CheckUpdate(() => calls++, false);
        rig.Pump(() => calls > 0);

        var config = VersionConfig.Singleton;
        Assert.Equal((5, 12, 1), (config.AppVersion, config.ForceResVersion, config.ServerListVersion));
        Assert.Equal((true, "https://store.example/app"), (config.AppStoreUpdateApp, config.AppStoreConfig));
        Assert.True(VersionConfig.IsInAuditing); // the build id "local" is listed
        Assert.Equal("s3cret-key", PathUtil.ByteCode);
        Assert.Single(config.MultiLanguageList!.Children);
        Assert.Null(config.RepairJson);
        Assert.Equal(rig.BaseUrl + "b0/cdn/", config.CDNPath);
        Assert.Equal([rig.BaseUrl + "b0/force/{0}/{1}/list.json", rig.BaseUrl + "b1/force/{0}/{1}/list.json"], config.ForceResUrlList);
        Assert.Equal(["https://cdn.example/a99/release/{0}/"], config.ForceDownloadUrlList);
        Assert.Equal([rig.BaseUrl + "b0/back/a99/release/files/", rig.BaseUrl + "b1/back/a99/release/files/"], config.BackDownloadUrlList);
        Assert.Equal(rig.BaseUrl + "b1/" + ServerContent.MarkUrlSuffix, config.MarkUrlList[1]);

        // The first base answered, so the second is not asked although it serves the same file.
        var request = Assert.Single(rig.Server.Requests);
        Assert.Equal(ConfigPath(0), request.Path);
        Assert.Matches("^[0-9]{15,}$", request.Query); // fetched past any cache with the local time in ticks

        // The configuration does reach the log, as the next check proves, but the key must not
        // appear in it.
        Assert.DoesNotContain(rig.Lines, l => l.Contains("s3cret-key"));
        Assert.Contains(rig.Lines, l => l.Contains("\"app\":5"));
    }

    /// <summary>
    /// In the last row "appStore" is missing altogether, since the value goes under another key;
    /// that reads as false with empty text.
    /// </summary>
    [Theory]
    [InlineData("appStore", "true", true, "true")]
    [InlineData("appStore", "false", false, "false")]
    [InlineData("other", "x", false, "")]
    public void The_store_flag_reads_as_flag_and_text(string key, string value, bool flag, string text)
    {
        var served = ServerContent.VersionConfig();
        served.Remove("appStore");
        served[key] = value;
        rig.ServeVersionConfig(served);
        int calls = 0;
        VersionConfig.Singleton.SetUrlList(LocalConfig.Singleton.ConfigUrlList);
        VersionConfig.Singleton.CheckUpdate(() => calls++, false);
        rig.Pump(() => calls > 0);
        Assert.Equal((flag, text), (VersionConfig.Singleton.AppStoreUpdateApp, VersionConfig.Singleton.AppStoreConfig));
    }

    [Fact]
    public void A_reply_without_app_asks_at_once_and_confirm_starts_again_from_the_first_url()
    {
        var served = ServerContent.VersionConfig();
        served.Remove("app");
        rig.ServeVersionConfig(served, bases: 2);

        // The reply arrives and is valid JSON, but without "app" it does not count as a
        // configuration. That leads straight to the dialog after one request, unlike a failed
        // download, which is first repeated over the whole URL list.
        Assert.Equal(0, Fetch());
        rig.Pump(() => PopupPanel.Singleton!.Visible);
        Assert.Single(rig.Server.Requests); // no automatic pass for a reply that is no configuration
        Assert.Contains(rig.Lines, l => l.StartsWith("Analysis failed file"));

        rig.ServeVersionConfig(ServerContent.VersionConfig(app: 3));
        int calls = 0;
        VersionConfig.Singleton.CheckUpdate(() => calls++, false);
        PopupPanel.Singleton!.PressConfirm();
        rig.Pump(() => calls > 0);
        Assert.Equal(3, VersionConfig.Singleton.AppVersion);
        Assert.Equal(ConfigPath(0), rig.Server.Requests[^1].Path);
    }

    /// <summary>
    /// Two URLs over five passes make 10 requests before the dialog. The failure counter is back at
    /// 0 by then, which is why a confirm buys five full passes again and the total reaches 20.
    /// </summary>
    [Fact]
    public void Five_failed_passes_over_every_url_then_the_dialog_and_five_more_after_confirm()
    {
        // The answer is an error page with a body: a failure, never content.
        rig.ServeVersionConfig(ServerContent.VersionConfig(), bases: 2);
        rig.Server.SetFault(ConfigPath(0), new ContentFault(ContentFaultKind.NotFound));
        rig.Server.SetFault(ConfigPath(1), new ContentFault(ContentFaultKind.ServerError));

        Assert.Equal(0, Fetch());
        rig.Pump(() => PopupPanel.Singleton!.Visible);
        Assert.Equal(10, rig.Server.Requests.Count);
        Assert.Equal(0, VersionConfig.Singleton.failedTimes);
        Assert.Equal(LanguageConfig.neterror, PopupPanel.Singleton!.Tip);

        PopupPanel.Singleton.PressConfirm();
        rig.Pump(() => PopupPanel.Singleton.Visible);
        Assert.Equal(20, rig.Server.Requests.Count);

        rig.Server.ClearFaults();
        PopupPanel.Singleton.PressConfirm();
        // The request count is part of the condition because Loaded may also be set by a pass that
        // ended in failure; request 21 is the first one made after the faults were cleared.
        rig.Pump(() => VersionConfig.Singleton.Loaded && rig.Server.Requests.Count == 21);
        Assert.False(rig.Engine.Player.App.QuitRequested);

        PopupPanel.Singleton.PressCancel();
        Assert.True(rig.Engine.Player.App.QuitRequested);
    }

    [Fact]
    public void The_checker_calls_back_only_when_an_update_is_due()
    {
        var served = ServerContent.VersionConfig(app: 1, forceRes: 50);
        rig.ServeVersionConfig(served);
        var checker = VersionConfigChecker.Singleton;
        checker.SetUrlList(LocalConfig.Singleton.ConfigUrlList);
        int calls = 0;
        checker.CheckUpdate(() => calls++, false);
        // Waits for the end of the request first and for Success second, so that the zero below is
        // read after the reply was handled and not merely before it came.
        rig.Pump(() => checker.Loaded && rig.Server.Requests.Count == 1);
        rig.Pump(() => checker.Success);
        Assert.Equal(0, calls); // a newer mandatory version without "tipForceRes" stays quiet

        // The versions stay the same; this flag alone turns the quiet result into a callback.
        served["tipForceRes"] = true;
        rig.ServeVersionConfig(served);
        checker.CheckUpdate(() => calls++, false);
        rig.Pump(() => calls > 0);
        Assert.True(checker.Success);
        // The expression is null when there is no popup or a hidden one, so the check fails only
        // while a dialog is showing.
        Assert.Null(PopupPanel.Singleton is { Visible: true } ? "dialog" : null);
    }

    /// <summary>
    /// The tokens are replaced literally, so braces that string.Format would reject with an
    /// exception pass through. "files/{0}/{x}/{1}{" becomes "files/a99/{x}/release{", and the
    /// appended "{0}/" makes "release{{0}/". The value is relative, so it is put behind each base,
    /// and index 1 belongs to b1.
    /// </summary>
    [Fact]
    public void A_stray_brace_in_a_server_value_does_not_stop_the_start_up()
    {
        var served = ServerContent.VersionConfig();
        served["forceDownloadUrl"] = "files/{0}/{x}/{1}{";
        rig.ServeVersionConfig(served);
        int calls = 0;
        VersionConfig.Singleton.SetUrlList(LocalConfig.Singleton.ConfigUrlList);
        VersionConfig.Singleton.CheckUpdate(() => calls++, false);
        rig.Pump(() => calls > 0);
        Assert.Equal(rig.BaseUrl + "b1/files/a99/{x}/release{{0}/", VersionConfig.Singleton.ForceDownloadUrlList[1]);
    }
}

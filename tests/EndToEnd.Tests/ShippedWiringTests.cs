/*
 * Boots the headless client through StartupBootRig and then asks the client's own singletons what
 * start-up left in them. A test sets its conditions first (language, built-in profile, server
 * fault or run options), calls Boot, steps frames with Run or Pump, and then checks bundle
 * locations, loaded text, popups or scene objects. Conditions have to be in place before Boot,
 * because start-up reads them. The singletons and loader hooks are static and outlive a test, so
 * Dispose and one finally block put them back.
 */
using Client.Content.Json;
using Client.Content;
using Client.Content.Resources;
using Client.Content.Startup;
using Client.Content.Update;
using Client.Tv;
using Engine.Assets;
using Engine.Device;
using Engine.Runtime;
using Game;
using LocalServers.Content;
using Pack;
using QuorvSDK;

namespace EndToEnd.Tests;

/// <summary>
/// What the shipped client's own composition wires, seen through its real boot: the default language's
/// bundles come from the common place, a full package never downloads, a failed bundle write shows the
/// tip, and an expansion file given to the device is found through the Android side and read.
/// </summary>
public sealed class ShippedWiringTests : IDisposable
{
    private const string Extra = "hero_extra";
    /// <summary>
    /// Read once into a static field, so the loader a test installs can pass names on to this one
    /// instead of calling itself, and Dispose has something to put back.
    /// </summary>
    private static readonly Func<string, byte[]?> PackagedTexts = BuiltInText.Loader;

    private readonly StartupBootRig rig = new();

    /// <summary>
    /// The rig goes first, so its player is shut down before the loader changes under it.
    /// BuiltInText.Loader is static: left replaced, it would hand the altered profile to a later
    /// test.
    /// </summary>
    public void Dispose()
    {
        rig.Dispose();
        BuiltInText.Loader = PackagedTexts;
    }

    [Theory]
    [InlineData("chinese", "登录")]
    [InlineData("english", "Log in")]
    public void The_language_table_bundle_loads_as_the_base_bundle_on_the_default_language_and_as_the_variant_on_another(string language, string title)
    {
        rig.ChooseLanguage(language);
        rig.Boot();
        rig.Run();
        Assert.True(rig.Entered, string.Join("\n", rig.Errors));

        // For "chinese" the expected value is false, for "english" true; the same bundle name must
        // then load the text of the chosen language.
        Assert.Equal(language != "chinese", PathUtil.IsLanguageVariant("ui_login"));
        var login = ResManager.Singleton.LoadObjSync<TextAsset>("ui_login", "login");
        Assert.NotNull(login);
        Assert.Contains(title, login.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_full_package_keeps_its_own_copy_of_a_bundle_the_server_offers_newer(bool fullPackage)
    {
        rig.ChooseLanguage("chinese");
        // Replaced before Boot so that start-up reads the changed profile. Other names get their
        // packaged bytes unchanged, and the check of FullPackage below confirms that the change
        // arrived.
        BuiltInText.Loader = name => name == LocalConfig.BuiltInAssetName ? WithFullPackage(PackagedTexts(name)!, fullPackage) : PackagedTexts(name);
        rig.Boot();
        rig.Run();
        Assert.True(rig.Entered, string.Join("\n", rig.Errors));
        Assert.Equal(fullPackage, LocalConfig.Singleton.FullPackage);

        // A bundle downloaded on an earlier run at version 1, which the server now offers at version 2.
        var copy = PathUtil.GetBackABPath(Extra)!;
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.Copy(Path.Combine(rig.Player.App.PackageFolder, "b7f3.9"), copy);
        var locator = ABManager.Singleton;
        // The order matters: RemoveServerToLocal runs while version 1 is the offered one, and 2 is
        // offered afterwards, so the versions differ when Locate is asked.
        locator.SetServerVersion(Extra, "", 1);
        locator.RemoveServerToLocal(Extra);
        locator.SetServerVersion(Extra, "", 2);

        Assert.Equal(fullPackage ? BundleSourceKind.Local : BundleSourceKind.Download, locator.Locate(Extra).Source);
        // Without a full package the chosen source is the whole result; loading would start a real
        // download.
        if (!fullPackage) return;
        Bundle? loaded = null;
        var answered = false;
        // A separate flag records the answer, so a null bundle ends the pump at once and fails
        // below instead of running into the time limit.
        locator.LoadAB(Extra, (_, bundle) => (loaded, answered) = (bundle, true), ResPriority.Async);
        rig.Pump(() => answered);
        Assert.Contains("placeholder", loaded!.LoadAsset<TextAsset>("hero")!.Text);
        Assert.Equal(0, rig.RequestsTo(Extra));
    }

    [Fact]
    public void A_bundle_that_cannot_be_written_while_the_start_up_screens_stand_shows_the_write_error_tip()
    {
        rig.ChooseLanguage("chinese");
        // The stalled configuration holds start-up at its loading screen, which is the state the
        // write error has to occur in.
        rig.Server.SetFault("/config/a99/release/version.json", ContentFault.Stall);
        rig.Boot();
        // Pump with its own condition is used because Run waits for script entry or a dialog, and
        // neither comes while the configuration is stalled.
        rig.Pump(() => LoadingPanel.Singleton != null && rig.RequestsTo("/config/") > 0);

        // Where the file would go is taken by a folder, so the write fails.
        Directory.CreateDirectory(PathUtil.GetBackABPath("icon_hero")!);
        var downloader = ABDownLoader.Singleton;
        // The configuration has not arrived, so the test itself names the download server and
        // switches downloading on.
        downloader.SetDownLoadServers([rig.Server.BaseUrl + "/back/a99/release/files/"]);
        downloader.SetDownloadEnable(true);
        var failed = false;
        downloader.Load("icon_hero", null, null, (_, _, _) => failed = true, 2, important: true);
        rig.Pump(() => PopupPanel.IsShown);

        Assert.True(failed);
        Assert.Equal(LanguageConfig.writeFileFailed, PopupPanel.Singleton!.Tip);
        // Guards the comparison above, which would also hold if both texts were empty.
        Assert.NotEmpty(LanguageConfig.writeFileFailed);
    }

    [Fact]
    public void An_expansion_file_given_by_option_is_found_through_the_device_and_serves_a_bundle_the_server_offers()
    {
        // One level above the data folder is the rig's temporary folder, so the file survives
        // Restart and is deleted with the rig.
        var obb = Path.Combine(rig.Data, "..", "expansion.obb");
        var bytes = File.ReadAllBytes(Path.Combine(rig.ContentRoot, "back/a99/release/files/icon_hero.9"));
        // The entry carries the bytes of icon_hero under another name, with the same number 3 that
        // is offered as the server version below. The text "background update" then shows that
        // those bytes were read.
        ExpansionFileWriter.Write(obb, [(Extra + ".9", 3, bytes)]);
        rig.ChooseLanguage("chinese");
        rig.Boot(options: new GameOptions { ExpansionFile = obb });
        rig.Run();
        Assert.True(rig.Entered, string.Join("\n", rig.Errors));

        var locator = ABManager.Singleton;
        locator.SetServerVersion(Extra, "", 3);
        Assert.Equal(BundleSourceKind.ExpansionFile, locator.Locate(Extra).Source);
        Bundle? loaded = null;
        locator.LoadAB(Extra, (_, bundle) => loaded = bundle, ResPriority.Async);
        rig.Pump(() => loaded != null);

        Assert.Contains("background update", loaded!.LoadAsset<TextAsset>("hero")!.Text);
        Assert.Equal(0, rig.RequestsTo(Extra));
        var device = (DesktopDevice)AndroidDevice.Current;
        var file = Assert.IsType<ExpansionFile>(ObbManager.Singleton);
        Assert.Equal(device.Storage.ExpansionFilePath, file.obbFilePath);
        Assert.Contains(device.Calls, c => c.ClassName == ExternalStorage.EnvironmentClassName && c.MethodName == "getExternalStorageDirectory");
        Assert.Contains(device.Calls, c => c.ClassName == ExternalStorage.PackageManagerClassName && c.MethodName == "getPackageInfo");

        // The next run without the option finds none: the device holds no expansion file by default.
        rig.Restart();
        rig.Boot();
        rig.Run();
        Assert.True(rig.Entered, string.Join("\n", rig.Errors));
        Assert.Equal(-1, ObbManager.Singleton.GetVersion(Extra));
        // Restart emptied the log, so this error belongs to the second run. It is logged without
        // stopping start-up, since the script was entered.
        Assert.Contains(rig.Errors, e => e == "obb file not exist");
        // The file is still on disk, so it was missed for lack of the option and not because it
        // had gone.
        Assert.True(File.Exists(obb));
    }

    [Fact]
    public void In_the_tv_channel_build_the_script_starts_the_tv_layer_once_the_start_up_is_through()
    {
        rig.ChooseLanguage("chinese");
        try
        {
            rig.Boot(options: new GameOptions { Channel = TvChannel.Name });
            // Checked between Boot and Run: the root must not exist yet, so finding it later shows
            // that it appeared while the frames ran. Inactive objects count too, so a hidden root
            // would be noticed.
            Assert.Null(rig.Player.Scenes.Find(QuorvInterface.QuorvSingletionName, includeInactive: true));
            rig.Run();
            Assert.True(rig.Entered, string.Join("\n", rig.Errors));

            var root = rig.Player.Scenes.Find(QuorvInterface.QuorvSingletionName, includeInactive: true);
            Assert.NotNull(root);
            Assert.Single(root.GetComponents<TVHandler>());
        }
        finally
        {
            // This state is static and would reach later tests; the finally block clears it even
            // when an assertion fails.
            UIElementHooks.Uninstall();
            QuorvInterface.QuorvSingletionRoot = null;
            QuorvInterface.instance = null;
            TVHandler.instance = null;
            TvFrameRate.Target = -1;
        }
    }

    /// <summary>
    /// Parses the profile as UTF-8 JSON, sets the one flag under "formal" and writes it back, so
    /// the other settings stay as packaged.
    /// </summary>
    private static byte[] WithFullPackage(byte[] profile, bool fullPackage)
    {
        var root = JsonNode.Parse(System.Text.Encoding.UTF8.GetString(profile));
        root["formal"]["fullPackage"] = fullPackage;
        return System.Text.Encoding.UTF8.GetBytes(root.ToJson());
    }
}

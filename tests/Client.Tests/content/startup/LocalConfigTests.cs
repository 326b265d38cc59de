using Client.Content;
using Client.Content.Json;
using Client.Content.Resources;
using Client.Content.Startup;
using Client.Tests.Core;
using Engine.Runtime;
using Pack;

namespace Client.Tests.Content.Startup;

[Collection(ProcessWideState.Name)]
public sealed class LocalConfigTests : IDisposable
{
    private readonly StartupRig rig = new();

    public void Dispose() => rig.Dispose();

    private static JsonObject Profile(string? appVer, int forceResVer, string tag, bool? fullPackage = true)
    {
        var root = ServerContent.BuiltInProfile("local", ["http://a/", "http://b/"], ["http://login/"], configTag: tag);
        var formal = root["formal"].AsObject!;
        formal.Remove("appVer");
        if (appVer != null)
            formal["appVer"] = new JsonValue(appVer, JsonNodeKind.Number);
        formal["forceResVer"] = forceResVer;
        formal.Remove("fullPackage");
        if (fullPackage != null)
            formal["fullPackage"] = fullPackage.Value;
        return root;
    }

    private void Init(JsonObject builtIn, JsonObject? persistent)
    {
        rig.WriteBuiltIn("channel", """{"current":"local","local":"c7"}""");
        rig.WriteBuiltIn(LocalConfig.BuiltInAssetName, builtIn.ToJson());
        if (persistent != null)
            BinaryJson.Save(PathUtil.GetConfigPath() + PathUtil.BuildInVersionConfigName, persistent);
        ChannelManager.Init();
        LocalConfig.Singleton.Init();
    }

    [Theory]
    // built-in appVer, saved appVer (null: no saved copy, "-": saved profile without appVer), tag in use, new, old
    [InlineData("3", null, "built", false, false)]
    [InlineData("3", "-", "built", false, false)]
    [InlineData("3", "3", "saved", false, false)]
    [InlineData("4", "3", "built", true, false)]
    [InlineData("2", "3", "built", false, true)]
    [InlineData("10", "9", "built", true, false)]
    public void The_profile_in_use_follows_the_application_version(string builtInVer, string? savedVer, string tagInUse, bool isNew, bool isOld)
    {
        var persistent = savedVer == null ? null : Profile(savedVer == "-" ? null : savedVer, 7, "saved");
        Init(Profile(builtInVer, 7, "built"), persistent);

        var config = LocalConfig.Singleton;
        Assert.Equal(tagInUse, config.ConfigTag);
        Assert.Equal(isNew, config.IsNewApp);
        Assert.Equal(isOld, config.IsOldApp);
        Assert.Equal(["http://a/" + ServerContent.ConfigUrlSuffix, "http://b/" + ServerContent.ConfigUrlSuffix], config.ConfigUrlList);
    }

    [Fact]
    public void Equal_versions_keep_the_saved_mandatory_version_and_a_higher_built_in_one_marks_a_new_package()
    {
        Init(Profile("1.2", 5, "built"), Profile("1.2.9", 9, "saved"));
        Assert.Equal("saved", LocalConfig.Singleton.ConfigTag);
        Assert.Equal(9, LocalConfig.Singleton.LocalForceResVersion);
        Assert.False(LocalConfig.Singleton.IsNewApp);

        Init(Profile("1", 12, "built"), Profile("1", 9, "saved"));
        Assert.True(LocalConfig.Singleton.IsNewApp);
        Assert.Equal(9, LocalConfig.Singleton.LocalForceResVersion); // the profile in use has the last word
    }

    [Theory]
    [InlineData(2, 9, 2)]
    [InlineData(5, 3, 3)]
    public void Forgetting_the_mandatory_version_saves_the_built_in_one_never_lower_so_no_new_package_is_seen(int builtIn, int saved, int expected)
    {
        Init(Profile("3", builtIn, "built"), Profile("3", saved, "saved"));
        bool wasNew = LocalConfig.Singleton.IsNewApp;

        LocalConfig.Singleton.ForgetForceResVersion();

        Assert.Equal(expected, LocalConfig.Singleton.LocalForceResVersion);
        Init(Profile("3", builtIn, "built"), null);
        Assert.Equal(expected, LocalConfig.Singleton.LocalForceResVersion);
        Assert.Equal(wasNew, LocalConfig.Singleton.IsNewApp);
    }

    [Fact]
    public void A_damaged_saved_copy_is_logged_and_the_built_in_profile_applies()
    {
        Directory.CreateDirectory(PathUtil.GetConfigPath());
        File.WriteAllBytes(PathUtil.GetConfigPath() + PathUtil.BuildInVersionConfigName, [2, 5, 0, 0, 0, 3]);
        Init(Profile("3", 1, "built"), null);

        Assert.Equal("built", LocalConfig.Singleton.ConfigTag);
        Assert.Contains(rig.Log.Of(LogKind.Error), l => l.Length > 0);
    }

    [Fact]
    public void SaveToLocal_writes_the_binary_copy_whole_and_the_next_start_reads_it()
    {
        Init(Profile("3", 1, "built"), null);
        LocalConfig.Singleton.SaveToLocal(42);

        string path = LocalConfig.Singleton.PersistentPath;
        Assert.InRange(File.ReadAllBytes(path)[0], 1, 7);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
        Assert.Equal(42, BinaryJson.Load(path)["formal"]["forceResVer"].AsInt);

        Init(Profile("3", 1, "built"), null);
        Assert.Equal(42, LocalConfig.Singleton.LocalForceResVersion);
    }

    [Theory]
    // saved copy: none, same version (its bases are used), other version (the built-in ones are)
    [InlineData(null)]
    [InlineData("3")]
    [InlineData("2")]
    public void The_base_override_wins_over_every_profile_and_is_never_saved(string? savedVer)
    {
        var saved = savedVer == null ? null : Profile(savedVer, 1, "saved");
        if (saved != null)
        {
            var bases = new JsonArray();
            bases.Add("http://127.0.0.1:1111/");
            saved["formal"]["channelUrl"]["local"] = bases;
        }
        LocalConfig.BaseOverride = "http://127.0.0.1:2222/";
        Init(Profile("3", 1, "built"), saved);

        var config = LocalConfig.Singleton;
        Assert.Equal(["http://127.0.0.1:2222/"], config.ChannelUrlList);
        Assert.Equal(["http://127.0.0.1:2222/"], config.LoginUrlList);
        Assert.Equal(["http://127.0.0.1:2222/" + ServerContent.ConfigUrlSuffix], config.ConfigUrlList);

        config.SaveToLocal(5);
        var written = BinaryJson.Load(config.PersistentPath)["formal"];
        Assert.DoesNotContain("2222", written.ToJson(), StringComparison.Ordinal);

        // The next run without the override (--remote) reads the configured bases again.
        LocalConfig.BaseOverride = null;
        Init(Profile("3", 1, "built"), null);
        Assert.Equal(savedVer == "3" ? ["http://127.0.0.1:1111/"] : ["http://a/", "http://b/"], config.ChannelUrlList);
    }

    [Fact]
    public void Full_package_is_false_without_the_flag_and_true_without_a_profile()
    {
        Init(Profile("3", 1, "built", fullPackage: null), null);
        Assert.False(LocalConfig.Singleton.FullPackage);

        var noVersion = Profile(null, 1, "built");
        Init(noVersion, null);
        Assert.True(LocalConfig.Singleton.FullPackage);
    }

    [Fact]
    public void Url_lists_are_built_on_the_channel_and_login_bases()
    {
        Init(Profile("3", 1, "built"), null);
        var config = LocalConfig.Singleton;
        var list = new List<string> { "stale" };

        config.MakeUrlList("x/{0}.json", list);
        Assert.Equal(["http://a/x/{0}.json", "http://b/x/{0}.json"], list);
        config.MakeUrlList("https://elsewhere/x", list);
        Assert.Equal(["https://elsewhere/x"], list);
        config.MakeLoginUrlList("h.json", list);
        Assert.Equal(["http://login/h.json"], list);

        Assert.Equal("http://b/", config.GetChannelUrl(1));
        Assert.Equal("http://a/", config.GetChannelUrl(-1));
        Assert.Equal("http://a/", config.GetChannelUrl(2));
    }

    [Fact]
    public void Url_lists_are_empty_for_a_channel_without_bases_even_for_an_absolute_suffix()
    {
        rig.WriteBuiltIn("channel", """{"current":"other","other":"z"}""");
        rig.WriteBuiltIn(LocalConfig.BuiltInAssetName, Profile("3", 1, "built").ToJson());
        ChannelManager.Init();
        LocalConfig.Singleton.Init();

        var list = new List<string>();
        LocalConfig.Singleton.MakeUrlList("https://elsewhere/x", list);
        Assert.Empty(list);
        Assert.Empty(LocalConfig.Singleton.ConfigUrlList);
        Assert.Equal(string.Empty, LocalConfig.Singleton.GetChannelUrl(0));
    }

    [Fact]
    public void The_channel_asset_names_the_channel_and_a_missing_one_keeps_the_defaults()
    {
        rig.WriteBuiltIn("channel", """{"current":"local","local":"c7"}""");
        ChannelManager.Init();
        Assert.Equal(("local", "c7"), (ChannelManager.ChannelName, ChannelManager.Channel));

        ChannelManager.ResetForTests();
        File.Delete(Path.Combine(rig.Package, "channel.json"));
        ChannelManager.Init();
        Assert.Equal(("editor", "a99"), (ChannelManager.ChannelName, ChannelManager.Channel));
        Assert.Contains("Loading Channel configuration failed", rig.Log.Of(LogKind.Error));
    }

    [Fact]
    public void A_name_override_survives_every_read_of_the_channel_asset()
    {
        rig.WriteBuiltIn("channel", """{"current":"local","local":"c7","drulo_quorv":"q1"}""");
        ChannelManager.NameOverride = "drulo_quorv";
        ChannelManager.Init();
        ChannelManager.Init();
        Assert.Equal(("drulo_quorv", "q1"), (ChannelManager.ChannelName, ChannelManager.Channel));

        ChannelManager.ResetForTests();
        ChannelManager.Init();
        Assert.Equal(("local", "c7"), (ChannelManager.ChannelName, ChannelManager.Channel));
    }

    [Fact]
    public void Against_the_local_servers_a_channel_given_in_place_of_the_assets_is_pointed_at_them_too()
    {
        rig.WriteBuiltIn("channel", """{"current":"local","local":"c7"}""");
        rig.WriteBuiltIn(LocalConfig.BuiltInAssetName, """{"formal":{"appVer":1,"configUrl":"config.json","channelUrl":{"local":["http://packed/"]}}}""");
        ChannelManager.NameOverride = "drulo_quorv";
        try
        {
            ChannelManager.Init();
            LocalConfig.BaseOverride = "http://127.0.0.1:9/";
            LocalConfig.Singleton.Init();
            Assert.Equal(["http://127.0.0.1:9/config.json"], LocalConfig.Singleton.ConfigUrlList);
        }
        finally
        {
            LocalConfig.BaseOverride = null;
            ChannelManager.ResetForTests();
        }
    }

    [Fact]
    public void The_profile_named_in_the_preferences_is_used_as_a_fake_profile()
    {
        var root = Profile("3", 1, "built");
        var fake = new JsonObject();
        fake["appVer"] = 3;
        fake["configTag"] = "fake";
        fake["configUrl"] = "fake.json";
        fake["cmd"] = "1,2,3";
        root["test"] = fake;
        Init(root, null);
        Assert.Equal("built", LocalConfig.Singleton.ConfigTag);

        var prefs = rig.Engine.Player.Prefs;
        prefs.SetString(LocalConfig.LC_URL_ADREE_Key, "test");
        LocalConfig.Singleton.Init();
        Assert.True(LocalConfig.Singleton.IsFake);
        Assert.Equal("fake", LocalConfig.Singleton.ConfigTag);
        Assert.Equal(["http://a/fake.json", "http://b/fake.json"], LocalConfig.Singleton.ConfigUrlList);
    }
}

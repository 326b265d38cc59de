/*
 * Checks how the client's lookup tables are built: bundle dependences, language variants,
 * configuration tables and script texts. Built-in data comes from the package, downloaded update
 * files replace only the names they list, and the audit package wins while it is switched on. A
 * test creates a content fixture, may install update files or change static settings, loads the
 * tables and then reads them back through the singletons. Damaged update files must fall back to
 * the package. The order counts, because update files have to be in place before the load that
 * reads them.
 */
using System.Text;
using Client.Content;
using Client.Content.Json;
using Client.Content.Resources;
using Client.Content.Update;
using Client.Tests.Core;
using Engine.Runtime;

namespace Client.Tests.Content.Resources;

/// <summary>
/// The managers and PathUtil keep static state, so these tests must not run beside others that use
/// it.
/// </summary>
[Collection(ProcessWideState.Name)]
public class TableTests
{
    [Theory]
    [InlineData("english", true)]
    [InlineData("chinese", false)]
    [InlineData("french", false)]
    [InlineData(null, false)]
    public void A_bundle_is_a_language_variant_only_for_a_known_non_default_language(string? language, bool expected)
    {
        using var content = new ContentFixture();
        PathUtil.resLanguage = language;
        ResDepManager.Singleton.LoadDeps(false);
        // Read the method's name with care: it answers true when the bundle has a variant for the
        // current language and that language is not the default. Hence english gives true, while
        // the default chinese, the unknown french and null give false.
        Assert.Equal(expected, ResDepManager.Singleton.IsDefLanguage("ui_login"));
        Assert.False(ResDepManager.Singleton.IsDefLanguage("base"));
    }

    [Fact]
    public void Update_files_override_only_the_dependences_and_variants_they_list()
    {
        using var content = new ContentFixture();
        content.InstallUpdate("dep1.dbytes");
        content.InstallUpdate("lg1.lgbytes");
        ResDepManager.Singleton.LoadDeps(false);
        var deps = ResDepManager.Singleton;
        // The update file lists font but not ui_login, so ui_login keeps its package entry. A
        // bundle without an entry gives null, not an empty list.
        Assert.Equal(new[] { "base", "font" }, deps.GetDependence("ui_login"));
        Assert.Equal(new[] { "base" }, deps.GetDependence("font"));
        Assert.Null(deps.GetDependence("base"));

        // Set after LoadDeps on purpose: the language is read at each query, so switching it needs
        // no reload. The icon variant comes from the update file, the ui_login one from the
        // package.
        PathUtil.resLanguage = "english";
        Assert.True(deps.IsDefLanguage("icon"));
        Assert.True(deps.IsDefLanguage("ui_login"));
    }

    [Fact]
    public void The_audit_package_dependences_win_for_the_names_it_holds()
    {
        using var content = new ContentFixture();
        ResDepManager.Singleton.LoadDeps(false);
        // Init is called after the tables are loaded and takes effect without another LoadDeps, in
        // both directions, so the audit entries are consulted at lookup and do not overwrite the
        // normal ones.
        AbcManager.Singleton.Init(true);
        Assert.Equal(new[] { "base" }, ResDepManager.Singleton.GetDependence("ui_login"));
        AbcManager.Singleton.Init(false);
        Assert.Equal(new[] { "base", "font" }, ResDepManager.Singleton.GetDependence("ui_login"));
    }

    [Fact]
    public void Reloading_appends_the_languages_again_and_keeps_downloaded_ones()
    {
        using var content = new ContentFixture();
        ForceManager.Singleton.AddUpdateLanguage("japanese");
        ResDepManager.Singleton.LoadDeps(true);
        ResDepManager.Singleton.LoadDeps(true);
        // Each load appends the two package languages and the downloaded one without clearing the
        // list, so two loads give six entries. Code that shows or counts Languages must expect
        // repeats.
        Assert.Equal(new[] { "chinese", "english", "japanese", "chinese", "english", "japanese" }, ResDepManager.Singleton.Languages);
        Assert.True(ResDepManager.Singleton.HasLanguage("japanese"));
    }

    [Fact]
    public void Missing_package_files_leave_the_tables_empty()
    {
        // Without a package, loading must not throw; lookups then answer null or false.
        using var content = new ContentFixture(pack: false);
        ResDepManager.Singleton.LoadDeps(false);
        Assert.Null(ResDepManager.Singleton.GetDependence("ui_login"));
        Assert.False(ResDepManager.Singleton.HasLanguage("chinese"));
    }

    [Fact]
    public void Configuration_tables_come_from_the_package_with_update_files_replacing_only_what_they_list()
    {
        using var content = new ContentFixture();
        content.InstallUpdate("item.bbytes");
        var tables = ConfigManager.Singleton;
        tables.LoadBeans(false);
        Assert.Equal("items-updated", Text(tables.GetData("item")));
        Assert.Equal("heroes-builtin", Text(tables.GetData("hero")));
        Assert.Null(tables.GetData("missing"));
        Assert.Null(tables.LoadBean("missing"));

        // The audit package is switched on after the tables are loaded, yet both read paths return
        // its hero table at once, ahead of the copy already in memory.
        AbcManager.Singleton.Init(true);
        Assert.Equal("heroes-audit", Text(tables.GetData("hero")));
        Assert.Equal("heroes-audit", Text(tables.LoadBean("hero")));
    }

    [Fact]
    public void LoadBean_fills_a_missing_table_from_the_package()
    {
        using var content = new ContentFixture();
        // LoadBeans has not run, so GetData finds nothing. LoadBean reads the one table from the
        // package and stores it, which is why the same GetData call succeeds afterwards.
        Assert.Null(ConfigManager.Singleton.GetData("hero"));
        Assert.Equal("heroes-builtin", Text(ConfigManager.Singleton.LoadBean("hero")));
        Assert.Equal("heroes-builtin", Text(ConfigManager.Singleton.GetData("hero")));
    }

    [Fact]
    public void A_missing_configuration_package_is_logged()
    {
        using var content = new ContentFixture(pack: false);
        ConfigManager.Singleton.LoadBeans(true);
        Assert.Contains("没有配置表", content.Log.Of(LogKind.Error));
    }

    [Fact]
    public void Script_texts_are_keyed_by_file_name_and_update_files_replace_them()
    {
        using var content = new ContentFixture();
        content.InstallUpdate("main.lbytes");
        LuaManager.Singleton.LoadScripts();
        string path = "scripts/main.txt";
        Assert.Equal("main-updated", Text(LuaManager.Singleton.GetLuaBytes(ref path)));
        // The path is passed by ref, but the lookup by bare file name, without folder and
        // extension, must leave the caller's string as it was.
        Assert.Equal("scripts/main.txt", path);
        string util = "util";
        Assert.Equal("util-builtin", Text(LuaManager.Singleton.GetLuaBytes(ref util)));
    }

    [Fact]
    public void A_damaged_update_file_is_skipped_logged_and_marked_for_download_again()
    {
        using var content = new ContentFixture();
        content.InstallUpdate("item.bbytes");
        var pins = new JsonObject();
        var pin = new JsonObject();
        pin["md5"] = "0123";
        pins["item.bbytes"] = pin;
        // A second pin, for a file that is not damaged, shows that only the record of the broken
        // file is removed and the rest of the list is written back.
        pins["other.bbytes"] = pin;
        BinaryJson.Save(PathUtil.ForceFileListOutPath, pins);
        bool changed = false;
        Action onChanged = () => changed = true;
        ForceFileRecords.Changed += onChanged;
        try
        {
            // The file is read completely before it is written again, so it can be cut to its
            // first 40 bytes in place. What is left cannot be unpacked.
            File.WriteAllBytes(PathUtil.abforcepath + "item.bbytes", File.ReadAllBytes(PathUtil.abforcepath + "item.bbytes")[..40]);
            ConfigManager.Singleton.LoadBeans(false);
        }
        finally
        {
            // The event is static, so a handler left attached would outlive this test and be
            // called by later ones.
            ForceFileRecords.Changed -= onChanged;
        }

        Assert.Equal("items-builtin", Text(ConfigManager.Singleton.GetData("item")));
        // The message has to name the file for diagnosis but must not reveal the archive password.
        Assert.Contains(content.Log.Of(LogKind.Error), l => l.Contains("item.bbytes") && !l.Contains(ContentFixture.Password));
        Assert.False(File.Exists(PathUtil.abforcepath + "item.bbytes"));
        // The damaged file is moved aside under another name instead of being deleted, so it can
        // still be inspected while no later load picks it up.
        Assert.True(File.Exists(PathUtil.abforcepath + "item.bbytes.damaged"));
        var after = (JsonObject)BinaryJson.Load(PathUtil.ForceFileListOutPath);
        // Dropping the pin is what marks the file as not yet downloaded; if it stayed, the list
        // would still claim a file that is no longer there.
        Assert.False(after.HasKey("item.bbytes"));
        Assert.True(after.HasKey("other.bbytes"));
        Assert.True(changed);
    }

    [Fact]
    public void A_wrong_password_counts_as_damage()
    {
        using var content = new ContentFixture();
        content.InstallUpdate("main.lbytes");
        // Changed after the update file was packed, so an intact archive cannot be opened. The
        // result is the same as for damage: an error is logged and the built-in script is used.
        PathUtil.ByteCode = "0000";
        LuaManager.Singleton.LoadScripts();
        string path = "main";
        Assert.Equal("main-builtin", Text(LuaManager.Singleton.GetLuaBytes(ref path)));
        Assert.NotEmpty(content.Log.Of(LogKind.Error));
    }

    [Fact]
    public void LoadBytes_prefers_the_unzipped_mandatory_copy_and_falls_back_when_it_is_damaged()
    {
        using var content = new ContentFixture();
        PathUtil.InitPath();
        var table = new LanguageTable();
        table.Bundles.Add("only_in_update");
        // The entry name x is arbitrary, because unpacking takes the first entry whatever it is
        // called.
        File.WriteAllBytes(PathUtil.GetForceABPath(PathUtil.LanguageConfName)!, Pack.UpdateZip.Create("x", table.ToBytes(), ContentFixture.Password));
        Assert.Equal(new[] { "only_in_update" }, LanguageTable.Read(PathUtil.LoadBytes(PathUtil.LanguageConfName)!).Bundles);

        File.WriteAllBytes(PathUtil.GetForceABPath(PathUtil.LanguageConfName)!, new byte[] { 1, 2, 3 });
        // Three bytes are no archive, so the package's table is returned instead. The broken copy
        // is gone from its path afterwards, which keeps the next read from trying it again.
        Assert.Equal(new[] { "ui_login" }, LanguageTable.Read(PathUtil.LoadBytes(PathUtil.LanguageConfName)!).Bundles);
        Assert.False(File.Exists(PathUtil.GetForceABPath(PathUtil.LanguageConfName)));
    }

    [Fact]
    public void Unzip_reads_the_first_entry_and_fails_on_a_truncated_archive()
    {
        using var content = new ContentFixture(pack: false);
        var zip = Pack.UpdateZip.Create("x", Encoding.UTF8.GetBytes("hello world hello world"), ContentFixture.Password);
        Assert.Equal("hello world hello world", Text(PathUtil.Unzip(zip)));
        Assert.Null(PathUtil.Unzip(null));
        // Truncated data must throw instead of returning partial bytes, since callers rely on the
        // failure to fall back. ThrowsAny accepts whichever exception type the unpacking raises.
        Assert.ThrowsAny<Exception>(() => PathUtil.Unzip(zip[..(zip.Length / 2)]));
    }

    /// <summary>
    /// Passes null through, so a missing table shows up as a failed comparison and not as an
    /// exception from the decoder.
    /// </summary>
    private static string? Text(byte[]? bytes) => bytes == null ? null : Encoding.UTF8.GetString(bytes);
}

/*
 * Runs the mandatory update against a local content server and checks the files on disk, the saved
 * records and the requests that were sent. A test publishes files through rig.Lists, ends with
 * WriteLists, and creates the update with rig.Force. RunForce then drives it to completion, while
 * tests that must stop halfway call CheckUpdate and pump until a condition holds. Paths, language,
 * records and singletons are process-wide, so a restart is imitated by UpdateRig.ResetUpdates,
 * which leaves the files on disk for the next run to find.
 */
using System.Text;
using Client.Content;
using Client.Content.Json;
using Client.Content.Resources;
using Client.Content.Startup;
using Client.Content.Update;
using Client.Tests.Content;
using Client.Tests.Content.Startup;
using Client.Tests.Core;
using LocalServers.Content;
using Pack;

namespace Client.Tests.Content.Update;

[Collection(ProcessWideState.Name)]
public sealed class ForceFileListTests : IDisposable
{
    private readonly UpdateRig rig = new();

    public void Dispose() => rig.Dispose();

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    private static string Md5(string text) => FileDigest.Of(Bytes(text));

    /// <summary>
    /// Gives the three files that most tests count on: a table and a script at version 2, and a
    /// bundle at version 3. Names with their own extension keep it, while the bare "c" is stored
    /// and recorded as "c.9".
    /// </summary>
    private void ServeThree()
    {
        rig.Lists.AddForce("a.bbytes", Bytes("table a"), 2)
            .AddForce("b.lbytes", Bytes("script b"), 2)
            .AddForce("c", Bytes("bundle c"), 3)
            .WriteLists();
    }

    /// <summary>
    /// Reads the file anew on each call, so assertions see what was saved and not what the update
    /// holds in memory.
    /// </summary>
    private JsonObject Records() => (JsonObject)BinaryJson.Load(PathUtil.ForceFileListOutPath);

    [Fact]
    public void The_sample_update_changes_a_table_a_script_text_and_a_bundle_that_the_client_then_reads()
    {
        string updates = Path.Combine(rig.Startup.Engine.DataFolder, "packed-updates");
        Packer.Run(new PackOptions { SourceFolder = StartupRig.SampleContent(), PackageFolder = rig.Startup.Package, UpdateFolder = updates });
        ResourceState.Reset();
        UpdateContent.FromSamples(rig.Startup.Content, StartupRig.SampleContent(), updates);
        // Entries under another language's folder are skipped, so english/ui_login is only fetched
        // with this language set.
        PathUtil.resLanguage = "english";
        rig.Force(2);

        rig.RunForce();

        var tables = new Dictionary<string, string>();
        ForceManager.Singleton.LoadBean((name, bytes) => tables[name] = Encoding.UTF8.GetString(bytes!), null);
        Assert.Contains("金剑", tables["item"]);
        var scripts = new Dictionary<string, string>();
        ForceManager.Singleton.LoadLua((name, bytes) => scripts[name] = Encoding.UTF8.GetString(bytes!), null);
        Assert.Equal("print(\"main, updated\")", scripts["main"].Trim());
        Assert.Contains("updated", Encoding.UTF8.GetString(PathUtil.LoadBytes(PathUtil.DllScriptBundleName)!));

        var common = BundleHost.Open(UpdateRig.ForceFile("ui_common"))!;
        Assert.Contains("updated", common.LoadAsset<Engine.Assets.TextAsset>("common")!.Text);
        Assert.True(File.Exists(UpdateRig.ForceFile("english/ui_login")));
        Assert.Equal(2, ForceFileList.CompletedVersion);
        Assert.False(File.Exists(PathUtil.ForceFileTmpLoadedPath));
        // A leftover .tmp file here would mean that a write was begun and not finished.
        Assert.Empty(Directory.GetFiles(PathUtil.abforcepath, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void Files_are_fetched_by_version_and_md5_recorded_in_canonical_form_and_a_rerun_fetches_nothing()
    {
        ServeThree();
        var first = rig.Force(2);
        rig.RunForce();

        // The list is asked for with the target version as its query, and a file with its md5, so
        // changed content also changes the address that is requested.
        Assert.Equal("2", rig.RequestsOf(rig.Lists.ForceListPath).Single().Query);
        Assert.Equal(Md5("bundle c"), rig.RequestsOf(rig.Lists.ForceFilePath("c", 3)).Single().Query);
        Assert.Equal("bundle c", File.ReadAllText(UpdateRig.ForceFile("c")));
        var records = Records();
        Assert.Equal(Md5("table a"), records["a.bbytes"]["md5"].Value);
        Assert.Equal(Md5("bundle c"), records["c.9"]["md5"].Value);
        // The index of updated files keeps names without their extension, grouped under that
        // extension: "a.bbytes" is stored as "a" under the bean suffix.
        Assert.Equal(["a"], ReadImportant(PathUtil.UpdateBeanSuffix));
        Assert.Equal(["b"], ReadImportant(PathUtil.UpdateLuaSuffix));
        // Completion ends the instance that ran and puts another in its place, so code that needs
        // the current list must read Singleton again.
        Assert.NotSame(first, ForceFileList.Singleton);
        Assert.True(first.IsEnded);

        rig.Startup.Server.ClearRequests();
        UpdateRig.ResetUpdates();
        rig.Force(2);
        rig.RunForce();
        // The list is still fetched, since local version 2 is not assumed after the reset, but the
        // records spare all three files.
        Assert.Equal([rig.Lists.ForceListPath], rig.Startup.Server.Requests.Select(r => r.Path.TrimStart('/')));
    }

    [Fact]
    public void Records_in_another_case_or_without_the_suffix_count_as_the_same_file()
    {
        // The list says "Icon" with a lower-case md5, while the record says "icon.9" with the
        // digest as FileDigest writes it. Both differences must be ignored for the entry to count
        // as current.
        rig.Lists.AddForce("Icon", Bytes("icon"), 1, listedMd5: Md5("icon").ToLowerInvariant()).WriteLists();
        var records = new JsonObject();
        var pin = new JsonObject();
        pin["md5"] = Md5("icon");
        records["icon.9"] = pin;
        BinaryJson.Save(PathUtil.ForceFileListOutPath, records);
        ResourceState.Reset();
        rig.Force(2);

        rig.RunForce();

        // The one request is the list. The test puts no icon file on disk, so the record alone
        // decides that nothing is fetched.
        Assert.Single(rig.Startup.Server.Requests);
    }

    [Fact]
    public void An_equal_local_version_skips_the_list_unless_the_forced_check_version_matches()
    {
        ServeThree();
        var force = rig.Force(2);
        bool called = false;
        force.CheckUpdate(2, () => called = true);
        // The callback has run before CheckUpdate returns, with no pumping and no request.
        Assert.True(called);
        Assert.Empty(rig.Startup.Server.Requests);

        // A forced check version equal to the local version overrides the shortcut, so the same
        // call now does fetch the list.
        force.ForceCheckVersion = 2;
        rig.RunForce(localVersion: 2);
        Assert.Single(rig.RequestsOf(rig.Lists.ForceListPath));
    }

    [Fact]
    public void Entries_of_another_language_are_neither_fetched_nor_recorded()
    {
        PathUtil.resLanguage = "chinese";
        rig.Lists.AddForce("english/x", Bytes("en"), 1).AddForce("chinese/x", Bytes("zh"), 1).WriteLists();
        rig.Force(2);
        rig.RunForce();

        Assert.Empty(rig.RequestsOf(rig.Lists.ForceFilePath("english/x", 1)));
        Assert.Equal("zh", File.ReadAllText(PathUtil.abforcepath + "chinese/x.9"));
        Assert.False(Records().HasKey("english/x.9"));
        // The skipped entry is kept for a later language download, filed under its folder, with
        // "english/" taken off its resName.
        Assert.Equal("x", ForceFileList.Singleton.GetToDownloadLanguageFileList("english")!.Single().resName);
    }

    [Fact]
    public void A_wrong_body_is_fetched_once_more_with_the_md5_and_ticks()
    {
        ServeThree();
        string path = rig.Lists.ForceFilePath("c", 3);
        // With Times = 1 only the first answer is wrong, so the second try gets the true body.
        rig.Startup.Server.SetFault(path, ContentFault.WrongBytes with { Times = 1 });
        rig.Force(2);

        rig.RunForce();

        var requests = rig.RequestsOf(path);
        Assert.Equal(2, requests.Count);
        Assert.StartsWith(Md5("bundle c"), requests[1].Query);
        // An md5 is 32 characters, so a longer query shows that something was added to it. That
        // makes the second address differ from the first.
        Assert.True(requests[1].Query.Length > 32);
        Assert.Equal("bundle c", File.ReadAllText(UpdateRig.ForceFile("c")));
    }

    [Fact]
    public void A_body_that_never_matches_asks_the_player_after_the_second_try_and_retry_finishes_the_update()
    {
        ServeThree();
        string path = rig.Lists.ForceFilePath("c", 3);
        // Without Times the fault stays until it is cleared, so both automatic tries fail and the
        // dialog is reached.
        rig.Startup.Server.SetFault(path, ContentFault.WrongBytes);
        rig.Force(2);
        bool done = false;
        ForceFileList.Singleton.CheckUpdate(1, () => done = true);

        rig.Pump(() => PopupPanel.Singleton is { Visible: true }, timeScale: 20);

        Assert.Equal("No network", PopupPanel.Singleton!.Tip);
        Assert.Equal(2, rig.RequestsOf(path).Count);
        Assert.False(done);
        Assert.False(File.Exists(UpdateRig.ForceFile("c")));

        // The fault has to go before the button is pressed, or the retry would receive wrong bytes
        // again.
        rig.Startup.Server.ClearFaults();
        PopupPanel.Singleton.PressConfirm();
        rig.Pump(() => done);
        Assert.Equal("bundle c", File.ReadAllText(UpdateRig.ForceFile("c")));
    }

    [Fact]
    public void A_stalled_file_trips_the_watchdog_which_restarts_the_downloads()
    {
        ServeThree();
        string path = rig.Lists.ForceFilePath("b.lbytes", 2);
        rig.Startup.Server.SetFault(path, ContentFault.Stall with { Times = 1 });
        // A short limit lets the watchdog act soon on the stalled request. The fault applies once,
        // so the restarted download of the same file gets through, which makes two requests in
        // all.
        WWWLoader.Singleton.TimeOut = 0.5f;
        rig.Force(2);

        rig.RunForce(timeScale: 20);

        Assert.Contains(rig.Lines, l => l.Contains("自定义超时>"));
        Assert.Contains(rig.Lines, l => l.Contains("失败自动重新下载>"));
        Assert.Equal(2, rig.RequestsOf(path).Count);
        Assert.Equal("script b", File.ReadAllText(UpdateRig.ForceFile("b.lbytes")));
    }

    [Fact]
    public void An_update_killed_mid_body_resumes_from_its_record_and_ends_with_every_file_matching()
    {
        ServeThree();
        string dropped = rig.Lists.ForceFilePath("c", 3);
        // The body "bundle c" has 8 bytes and the connection drops at byte 3, each time it is
        // asked for, so this file cannot finish before the faults are cleared.
        rig.Startup.Server.SetFault(dropped, ContentFault.DropMidBody with { AtByte = 3 });
        rig.Force(2);
        ForceFileList.Singleton.CheckUpdate(1, () => throw new InvalidOperationException("must not complete"));
        // Waits until a resume record is on disk, the broken file has been requested and one file
        // is pending. The other two are then done, and the interruption falls at a known point.
        rig.Pump(() => File.Exists(PathUtil.ForceFileTmpLoadedPath) && rig.RequestsOf(dropped).Count > 0 && ForceFileList.Singleton.PendingFiles == 1);
        Assert.False(File.Exists(UpdateRig.ForceFile("c")));

        // The process dies here: nothing of the running update survives but its files and records.
        var resumed = ((JsonObject)BinaryJson.Load(PathUtil.ForceFileTmpLoadedPath)).Keys.ToList();
        Assert.NotEmpty(resumed);
        // These resets stand for the new process: the update state and the loader start afresh.
        // Requests are cleared too, so the checks below see only the second run.
        UpdateRig.ResetUpdates();
        WWWLoader.Singleton.ResetForTests();
        rig.Startup.Server.ClearFaults();
        rig.Startup.Server.ClearRequests();

        rig.Force(2);
        rig.RunForce();

        // Files named in the resume record were complete before the stop, so the second run must
        // not ask for them. Only the dropped one is requested, once.
        foreach (var key in resumed)
            Assert.DoesNotContain(rig.Startup.Server.Requests, r => r.Path.EndsWith("/" + PathUtil.WithSuffix(key), StringComparison.Ordinal));
        Assert.Single(rig.RequestsOf(dropped));
        var records = Records();
        foreach (var (res, text) in new[] { ("a.bbytes", "table a"), ("b.lbytes", "script b"), ("c", "bundle c") })
        {
            Assert.Equal(text, File.ReadAllText(UpdateRig.ForceFile(res)));
            Assert.Equal(Md5(text), records[PathUtil.WithSuffix(res)]["md5"].Value);
        }
        Assert.False(File.Exists(PathUtil.ForceFileTmpLoadedPath));
        Assert.Empty(Directory.GetFiles(PathUtil.abforcepath, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_resume_record_naming_a_file_that_is_not_on_disk_fetches_it_again()
    {
        ServeThree();
        var tmp = new JsonObject();
        // A resume record maps the key straight to its md5, unlike the saved records, where the
        // key holds an object with an "md5" field.
        tmp["c.9"] = Md5("bundle c");
        BinaryJson.Save(PathUtil.ForceFileTmpLoadedPath, tmp);
        rig.Force(2);
        rig.RunForce();
        // The record claims that the file is complete, but the disk is checked as well, so a
        // missing file is fetched in spite of it.
        Assert.Single(rig.RequestsOf(rig.Lists.ForceFilePath("c", 3)));
        Assert.Equal("bundle c", File.ReadAllText(UpdateRig.ForceFile("c")));
    }

    [Theory]
    [MemberData(nameof(CheckedPathTests.OverlongNames), MemberType = typeof(CheckedPathTests))]
    public void An_over_long_name_in_the_list_is_refused_unrequested_and_the_rest_of_the_update_completes(string name)
    {
        // Deeper names are listed under "english/", so this must be the current language for them
        // to be examined at all.
        PathUtil.resLanguage = "english";
        ServeThree();
        var list = JsonNode.Parse(File.ReadAllText(Path.Combine(rig.Startup.Content.Root, rig.Lists.ForceListPath)));
        var hostile = new JsonObject();
        // A deeper name is listed in this language's folder: another language's entries are not looked at.
        hostile["res"] = name.Contains('/') && !name.StartsWith("english/", StringComparison.Ordinal) ? "english/" + name : name;
        hostile["md5"] = Md5("hostile");
        hostile["ver"] = 2;
        hostile["size"] = 7;
        list["files"].AsArray!.Add(hostile);
        rig.Startup.Content.WriteFile(rig.Lists.ForceListPath, Bytes(list.ToJson()));
        rig.Force(2);

        rig.RunForce();

        Assert.Equal(2, ForceFileList.CompletedVersion);
        Assert.Contains(rig.Lines, l => l.Contains("refused") && l.Contains("longer than"));
        Assert.DoesNotContain(rig.Startup.Server.Requests, r => r.Path.Length > 250);
        // Only a, b and c are recorded. The refused name leaves no record and is not kept for a
        // later language download either, yet the update still counts as completed.
        Assert.Equal(3, Records().Count);
        Assert.Empty(ForceFileList.Singleton.GetToDownloadLanguageFileList("english")!);
    }

    [Fact]
    public void A_resume_record_the_saved_records_cover_is_removed_when_nothing_is_left_to_fetch()
    {
        ServeThree();
        rig.Force(2);
        rig.RunForce();
        // The update has already saved a record for c, so this resume record says nothing new. The
        // second run has no file to fetch and must still delete it, not just after a download.
        var spent = new JsonObject();
        spent["c.9"] = Md5("bundle c");
        BinaryJson.Save(PathUtil.ForceFileTmpLoadedPath, spent);
        UpdateRig.ResetUpdates();

        rig.Force(2);
        rig.RunForce();

        Assert.False(File.Exists(PathUtil.ForceFileTmpLoadedPath));
    }

    [Fact]
    public void Files_on_disk_that_match_the_list_are_not_fetched_again_when_their_records_were_lost()
    {
        ServeThree();
        rig.Force(2);
        rig.RunForce();
        // Only the records are removed, and the three files stay. The next run accepts them from
        // disk, requests the list alone and writes all three records again.
        File.Delete(PathUtil.ForceFileListOutPath);
        UpdateRig.ResetUpdates();
        rig.Startup.Server.ClearRequests();

        rig.Force(2);
        rig.RunForce();

        Assert.Equal([rig.Lists.ForceListPath], rig.Startup.Server.Requests.Select(r => r.Path.TrimStart('/')));
        Assert.Equal(3, Records().Count);
    }

    [Fact]
    public void The_update_clears_leftover_temporary_files_of_killed_writes_before_it_starts()
    {
        Directory.CreateDirectory(PathUtil.abforcepath + "english");
        // Covers the three places where such files can lie: the update folder, a language folder
        // below it, and beside the saved records.
        string[] leftovers =
        [
            PathUtil.abforcepath + ".c.9.0123456789abcdef0123456789abcdef.tmp",
            PathUtil.abforcepath + "english/.x.9.0123456789abcdef0123456789abcdef.tmp",
            PathUtil.ForceFileListOutPath + ".0123456789abcdef0123456789abcdef.tmp",
        ];
        foreach (var file in leftovers)
            File.WriteAllText(file, "half");
        ServeThree();

        // The local version equals the target and nothing is pumped, so the cleaning is done
        // within these calls and does not depend on a download.
        rig.Force(2).CheckUpdate(2, null);

        Assert.All(leftovers, file => Assert.False(File.Exists(file)));
    }

    [Fact]
    public void A_file_found_damaged_while_the_update_runs_is_not_recorded_at_its_end_and_the_next_start_checks_again()
    {
        ServeThree();
        string stalled = rig.Lists.ForceFilePath("c", 3);
        // Holds c back so that the update stays open after a and b are finished, which leaves time
        // to mark a as damaged while it runs.
        rig.Startup.Server.SetFault(stalled, ContentFault.Stall);
        rig.Force(2);
        bool done = false;
        ForceFileList.Singleton.CheckUpdate(1, () => done = true);
        rig.Pump(() => ForceFileList.Singleton.PendingFiles == 1 && rig.RequestsOf(stalled).Count > 0);

        ForceFileRecords.MarkForDownload("a.bbytes");
        // The stalled request is let go first, and the fault is then cleared so that a further
        // request for c would not stall.
        rig.Startup.Server.ReleaseStalls();
        rig.Startup.Server.ClearFaults();
        rig.Pump(() => done, limitSeconds: 20);

        Assert.False(Records().HasKey("a.bbytes"));
        Assert.True(Records().HasKey("c.9"));
        // With no completed version, VersionToSave falls back to the local one, so the next start
        // does not take the update as done. The bad file itself is set aside under a ".damaged"
        // name.
        Assert.Null(ForceFileList.CompletedVersion);
        Assert.True(File.Exists(UpdateRig.ForceFile("a.bbytes") + ".damaged"));
    }

    [Fact]
    public void Unreadable_records_are_logged_and_read_as_missing()
    {
        ServeThree();
        File.WriteAllBytes(PathUtil.ForceFileListOutPath, [2, 9, 9, 9]);
        File.WriteAllText(PathUtil.ForceFileTmpLoadedPath, "not a record");
        ResourceState.Reset();
        rig.Force(2);
        rig.RunForce();
        Assert.Contains(rig.Lines, l => l.Contains("tmpLoaded.conf cannot be read"));
        // Neither unreadable file stops the update: it runs as if there were no records, and saves
        // a full set at its end.
        Assert.Equal(3, Records().Count);
    }

    /// <summary>
    /// Covers "files" as a number, as an object and absent, and then text that is not JSON at all.
    /// Each must end in the dialog, since an update that neither completes nor asks would leave the
    /// player waiting.
    /// </summary>
    [Theory]
    [InlineData("""{"files": 5}""")]
    [InlineData("""{"files": {"res": "a"}}""")]
    [InlineData("""{"other": []}""")]
    [InlineData("not json")]
    public void A_list_that_is_no_file_list_shows_the_network_dialog_instead_of_hanging(string body)
    {
        rig.Startup.Content.WriteFile(rig.Lists.ForceListPath, Bytes(body));
        bool done = false;
        rig.Force(2).CheckUpdate(1, () => done = true);
        rig.Pump(() => PopupPanel.Singleton is { Visible: true });
        Assert.Equal("No network", PopupPanel.Singleton!.Tip);
        Assert.False(done);
        Assert.Contains(rig.Lines, l => l.Contains("json Analysis failure"));
    }

    /// <summary>
    /// Nothing is published here, so each pass fails on the missing list. Five requests are made
    /// before the player is asked.
    /// </summary>
    [Fact]
    public void A_missing_list_makes_five_passes_before_the_dialog()
    {
        bool done = false;
        rig.Force(2).CheckUpdate(1, () => done = true);
        rig.Pump(() => PopupPanel.Singleton is { Visible: true });
        Assert.Equal(5, rig.RequestsOf(rig.Lists.ForceListPath).Count);
        Assert.False(done);
    }

    [Fact]
    public void Progress_reaches_the_loading_screen_in_bytes_and_a_zero_total_shows_no_progress()
    {
        // The list gives sizes in bytes and the panel shows KB: 3 * 1024 bytes become "3/3 KB".
        rig.Lists.AddForce("big.bbytes", new byte[3 * 1024], 1).WriteLists();
        var force = rig.Force(2);
        rig.RunForce();
        var panel = LoadingPanel.Singleton!;
        Assert.Equal("Updating 3/3 KB", panel.Tip);
        Assert.Equal(1f, panel.FillAmount);

        UpdateRig.ResetUpdates();
        // The only entry has size 0, so done and total are both 0. Dividing them as floats would
        // give NaN, and the bar must show 0 instead.
        rig.Startup.Content.WriteFile(rig.Lists.ForceListPath, Bytes($$"""{"files":[{"res":"empty.bbytes","md5":"{{FileDigest.Of([])}}","ver":1,"size":0}]}"""));
        rig.Startup.Content.WriteFile(rig.Lists.ForceFilePath("empty.bbytes", 1), []);
        rig.Force(2);
        rig.RunForce();
        Assert.Equal(0f, panel.FillAmount);
        Assert.False(float.IsNaN(panel.FillAmount));
    }

    private static List<string> ReadImportant(string kind) =>
        ((JsonObject)BinaryJson.Load(PathUtil.UpdatedConfPath))[kind].Children.Select(n => n.Value).ToList();
}

/*
 * Checks the records of bundle versions kept in three files: local for what is installed, server
 * for what is still to be fetched, and force for pinned checksums. Tests change an instance in
 * memory, save it, and open a second instance on the same files to see what really reached the
 * disk. Most use a writer without a background thread, so a save has finished when the call
 * returns. Names are brought to one key form, which lets different spellings meet the same record.
 */
using Client.Content.Json;
using Client.Content.Resources;
using Client.Tests.Core;
using Engine.Runtime;

namespace Client.Tests.Content.Resources;

[Collection(ProcessWideState.Name)]
public sealed class VersionRecordsTests : IDisposable
{
    /// <summary>
    /// A folder with a random name for each test instance keeps the files of one case away from
    /// those of another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "records-" + Guid.NewGuid().ToString("N"));

    public VersionRecordsTests() => Directory.CreateDirectory(folder);

    private string Local => Path.Combine(folder, "local.conf");

    private string Server => Path.Combine(folder, "server.conf");

    private string Force => Path.Combine(folder, "force.conf");

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void Versions_round_trip_through_the_writer_and_a_new_instance()
    {
        var records = Open();
        records.SetServerVersion("ui_login", null, 5);
        records.SetServerVersion("ui_login", "english", 7);
        records.SetServerVersion("base", null, 2);
        // Moves the record: the version 2 leaves the server side and becomes the local version, so
        // afterwards the server lookup gives -1, the answer for an unknown name.
        Assert.True(records.RemoveServerToLocal("base"));
        records.SaveVersionToDisk();

        var reread = Open();
        Assert.Equal(5, reread.GetServerVersion("ui_login"));
        Assert.Equal(7, reread.GetServerVersion("ui_login", "english"));
        Assert.Equal(2, reread.GetLocalVersion("base"));
        Assert.Equal(-1, reread.GetServerVersion("base"));
        Assert.Equal(-1, reread.GetLocalVersion("ui_login"));
        // Reads the file directly to pin its format: the key carries the .9 ending and the version
        // is stored as a number, not as text.
        Assert.Equal(JsonNodeKind.Number, ((JsonObject)BinaryJson.Load(Local))["base.9"].Kind);
    }

    [Fact]
    public void A_forgotten_local_version_is_gone_after_the_next_save_and_the_others_stay()
    {
        var records = Open();
        records.SetServerVersion("a", null, 3);
        records.SetServerVersion("b", "english", 4);
        records.RemoveServerToLocal("a");
        records.RemoveServerToLocal("english/b");
        // Saved once before forgetting, so that the second save has to remove an entry already on
        // disk and not just drop an unsaved change.
        records.SaveVersionToDisk();

        records.ForgetLocal("A", null);
        records.SaveVersionToDisk();

        Assert.Equal(-1, records.GetLocalVersion("a"));
        var reread = Open();
        Assert.Equal(-1, reread.GetLocalVersion("a"));
        Assert.Equal(4, reread.GetLocalVersion("b", "english"));
    }

    [Fact]
    public void The_background_writer_saves_the_journal()
    {
        var records = new VersionRecords(Local, Server, Force);
        records.SetServerVersion("a", null, 3);
        records.SaveVersionToDisk();
        // The save is only handed over here, so the file must not be read, nor the folder deleted,
        // until the writer reports that it is done.
        Assert.True(records.WaitForWriter(TimeSpan.FromSeconds(10)));
        Assert.Equal(3, Open().GetServerVersion("a"));
    }

    /// <summary>
    /// Names are lowercased, the folder goes in front with a slash, and .9 is added unless the name
    /// already has an ending. So Login in English becomes english/login.9, while item.bbytes stays
    /// as it is.
    /// </summary>
    [Theory]
    [InlineData("UI_Login", null, "ui_login.9")]
    [InlineData("ui_login.9", null, "ui_login.9")]
    [InlineData("Login", "English", "english/login.9")]
    [InlineData("item.bbytes", null, "item.bbytes")]
    public void Every_spelling_of_a_name_meets_one_key(string name, string? folder, string key)
    {
        Assert.Equal(key, BundleKey.Of(name, folder));
        var records = Open();
        records.SetServerVersion(name, folder, 4);
        Assert.Equal(4, records.GetServerVersion(key));
        // The finished key is accepted too, in any case, so callers may pass either a plain name
        // or a full key.
        Assert.True(records.RemoveServerToLocal(key.ToUpperInvariant()));
        Assert.Equal(4, records.GetLocalVersion(name, folder));
    }

    [Fact]
    public void Keys_written_in_another_form_are_found_after_loading()
    {
        var old = new JsonObject();
        // Written without the ending and in mixed case, so it is found only if stored keys are
        // converted as well as the ones being looked up.
        old["UI_Login"] = 3;
        BinaryJson.Save(Local, old);
        Assert.Equal(3, Open().GetLocalVersion("ui_login.9"));
    }

    [Fact]
    public void A_save_that_fails_half_way_keeps_the_previous_records_and_is_logged()
    {
        var records = Open();
        records.SetServerVersion("a", null, 1);
        records.SetServerVersion("b", null, 1);
        records.SaveVersionToDisk();

        var failing = Open(saveFile: (path, node) =>
        {
            // Only the server file fails; the local file is written normally. That splits one save
            // into a half that succeeds and a half that does not.
            if (path == Server)
            {
                // The process dies while the new file is half written: only a stray temporary file is left.
                File.WriteAllBytes(path + ".partial.tmp", BinaryJson.Write(node)[..3]);
                throw new IOException("killed");
            }

            BinaryJson.Save(path, node);
        });
        Assert.True(failing.RemoveServerToLocal("a"));
        using (var log = new LogCapture())
        {
            failing.SaveVersionToDisk();
            Assert.NotEmpty(log.Of(LogKind.Error));
        }

        var after = Open();
        // The old server file is intact, and the local file already holds the moved version. After
        // such a failure a record may be in both files, but it is not lost from both.
        Assert.Equal(1, after.GetServerVersion("b"));
        Assert.Equal(1, after.GetLocalVersion("a"));
        Assert.Contains("ab列表写入失败", File.ReadAllText(Local + "_errLog"));

        // The writer's copies kept the change, so the next save writes it whole.
        failing = Open();
        // This instance was read from disk, where the server file still lists the bundle, so the
        // move is made again before saving.
        failing.RemoveServerToLocal("a");
        failing.SaveVersionToDisk();
        Assert.Equal(-1, Open().GetServerVersion("a"));
    }

    [Fact]
    public void A_damaged_records_file_reads_as_empty_with_a_logged_error()
    {
        File.WriteAllBytes(Local, new byte[] { 2, 9, 0, 0, 0, 3 });
        using var log = new LogCapture();
        var records = Open();
        // A file that cannot be parsed counts as having no records, so the constructor does not
        // throw and the client can still start.
        Assert.Equal(0, records.jsonLocal.Count);
        Assert.Contains(log.Of(LogKind.Error), l => l.Contains("local.conf"));
    }

    [Fact]
    public void A_busy_downloader_defers_saves_for_thirty_seconds()
    {
        long now = 1_000_000_000;
        var records = Open(clock: () => now);
        // The first save goes through even while the downloader is busy; it starts the waiting
        // time measured below.
        Assert.True(records.SaveSoon(downloaderFree: false));
        records.SetServerVersion("a", null, 1);
        now += VersionRecords.saveCoolTime;
        // Exactly the cool time is not enough, so the change stays pending. A free downloader
        // saves it without waiting, and with a busy one a single tick more is sufficient.
        Assert.False(records.SaveSoon(downloaderFree: false));
        Assert.Equal(1, records.PendingChanges);
        Assert.True(records.SaveSoon(downloaderFree: true));
        Assert.Equal(0, records.PendingChanges);
        records.SetServerVersion("b", null, 1);
        now += VersionRecords.saveCoolTime + 1;
        Assert.True(records.SaveSoon(downloaderFree: false));
        Assert.Equal(1, Open().GetServerVersion("b"));
    }

    [Fact]
    public void Force_pins_come_from_force_conf_before_the_built_in_list()
    {
        var pins = new JsonObject();
        var pin = new JsonObject();
        pin["md5"] = "AAAA";
        pins["UI_Login.9"] = pin;
        BinaryJson.Save(Force, pins);
        var builtIn = new Dictionary<string, string> { ["ui_login.9"] = "BBBB", ["base.9"] = "CCCC" };
        var records = Open();
        // Both sources know ui_login, and the force file wins although its key is written in mixed
        // case. A name in neither source gives null, and the built-in list itself may be null.
        Assert.Equal("AAAA", records.GetForceFileMD5("ui_login", builtIn));
        Assert.Equal("CCCC", records.GetForceFileMD5("base", builtIn));
        Assert.Null(records.GetForceFileMD5("font", builtIn));
        Assert.Null(records.GetForceFileMD5("base", null));
    }

    /// <summary>
    /// Saves run on the calling thread, so tests can reopen the files straight away. A null clock
    /// or save function leaves the choice to the constructor.
    /// </summary>
    private VersionRecords Open(Func<long>? clock = null, Action<string, JsonNode>? saveFile = null) =>
        new(Local, Server, Force, backgroundWriter: false, clock, saveFile);
}

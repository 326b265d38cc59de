/*
 * Covers what the mandatory update keeps between starts: the move of old text records to binary
 * form, the index of updated files by kind, and the version that may be saved as the local one.
 * Tests write record files straight into the client's folders, call the code that reads them, and
 * load the result from disk again. The singletons and preferences are shared by the process, so
 * the rig is created and disposed around each test.
 */
using System.Text;
using Client.Content;
using Client.Content.Json;
using Client.Content.Resources;
using Client.Content.Update;
using Client.Tests.Core;
using Engine.Runtime;

namespace Client.Tests.Content.Update;

[Collection(ProcessWideState.Name)]
public sealed class ForceRecordsTests : IDisposable
{
    private readonly UpdateRig rig = new();

    public void Dispose() => rig.Dispose();

    private static Engine.Storage.Prefs Prefs => Player.Current.Prefs;

    [Fact]
    public void A_text_record_is_rewritten_in_binary_form_and_the_key_written_after()
    {
        File.WriteAllText(PathUtil.ForceFileListOutPath, """{"a.9":{"md5":"AA"}}""");
        File.WriteAllText(PathUtil.ForceFileTmpLoadedPath, "x");

        Assert.True(ForceRecordMigration.Run());

        // A binary record begins with byte 2, where the text form began with a brace. The resume
        // record is deleted and not converted, so its content "x" is not a problem.
        Assert.Equal(2, File.ReadAllBytes(PathUtil.ForceFileListOutPath)[0]);
        Assert.Equal("AA", BinaryJson.Load(PathUtil.ForceFileListOutPath)["a.9"]["md5"].Value);
        Assert.False(File.Exists(PathUtil.ForceFileTmpLoadedPath));
        Assert.Equal(1, Prefs.GetInt(ForceRecordMigration.SaveTypeKey, -1));
        // The key written by the first run makes the second one return false and do nothing.
        Assert.False(ForceRecordMigration.Run());
    }

    [Fact]
    public void An_unparsable_text_record_is_logged_set_aside_and_the_start_goes_on()
    {
        File.WriteAllText(PathUtil.ForceFileListOutPath, "{ not json");
        // Returns true for a bad record too, and the key is written, so the same broken text is
        // not met again at the next start.
        Assert.True(ForceRecordMigration.Run());
        Assert.False(File.Exists(PathUtil.ForceFileListOutPath));
        Assert.Contains(rig.Lines, l => l.Contains("force.conf cannot be parsed"));
        Assert.Equal(1, Prefs.GetInt(ForceRecordMigration.SaveTypeKey, -1));
    }

    [Theory]
    [InlineData("a.lbytes", ".lbytes", "a")]
    [InlineData("tables/b.bbytes", ".bbytes", "tables/b")]
    [InlineData("c.dbytes", ".dbytes", "c")]
    [InlineData("english/d.lgbytes", ".lgbytes", "english/d")]
    public void Update_files_are_indexed_by_kind_once(string name, string kind, string stored)
    {
        var index = ForceManager.Singleton;
        // The repeated name must be stored once. The ".9" bundle belongs to none of the four kinds
        // and is left out, so the counts over all kinds add up to 1.
        index.AddUpdateFile(name);
        index.AddUpdateFile(name);
        index.AddUpdateFile("ui_common.9");
        index.UpdateEnd();
        var json = (JsonObject)BinaryJson.Load(PathUtil.UpdatedConfPath);
        Assert.Equal([stored], json[kind].Children.Select(n => n.Value));
        Assert.Equal(1, new[] { ".lbytes", ".bbytes", ".dbytes", ".lgbytes" }.Sum(k => json[k].Count));
    }

    [Theory]
    [InlineData(new byte[] { 2, 4, 0, 0 })]
    [InlineData(new byte[] { 3, 1, (byte)'x' })]
    [InlineData(new byte[] { 0x7b, 0x7d })]
    public void A_damaged_index_is_rebuilt_from_the_downloaded_files_and_the_next_start_checks_again(byte[] damaged)
    {
        var force = rig.Force(5);
        // Local and target version are equal, so the check completes at once. VersionToSave then
        // gives 5 and not the local 3, which the last assertion needs as its starting point.
        force.CheckUpdate(5, null);
        Assert.Equal(5, ForceFileList.VersionToSave(3));
        foreach (var file in new[] { "a.bbytes", "english/d.lgbytes", "ui_common.9" })
        {
            string path = UpdateRig.ForceFile(file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "downloaded");
        }
        File.WriteAllBytes(PathUtil.UpdatedConfPath, damaged);
        // Drops the index held in memory, so the next use of Singleton has to read the damaged
        // file.
        ForceManager.Reset();

        // The language is found from the folder of english/d.lgbytes. No language list was saved
        // in this test.
        Assert.Equal(["english"], ForceManager.Singleton.LoadLanguageList());

        Assert.Contains(rig.Lines, l => l.Contains("_important.json is damaged"));
        var saved = BinaryJson.Load(PathUtil.UpdatedConfPath);
        Assert.Equal(["a"], saved[".bbytes"].Children.Select(n => n.Value));
        Assert.Equal(["english/d"], saved[".lgbytes"].Children.Select(n => n.Value));
        Assert.Empty(saved[".lbytes"].Children);
        // Rebuilding takes back the completed state, so the local 3 is saved and the next start
        // checks the files again.
        Assert.Equal(3, ForceFileList.VersionToSave(3));
    }

    [Fact]
    public void The_version_to_save_is_the_local_one_until_an_update_or_check_completed()
    {
        Assert.Equal(3, ForceFileList.VersionToSave(3));
        var force = rig.Force(5);
        // A local version above the target, 7 against 5, also completes without a list. The
        // version to save is then the target, not the higher local number.
        force.CheckUpdate(7, null);
        Assert.Equal(5, ForceFileList.VersionToSave(3));
    }
}

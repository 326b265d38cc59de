using Client.Content.Json;
using Client.Content.Resources;

namespace EndToEnd.Tests;

/// <summary>
/// A file of the data folder damaged after a completed update, then two starts of the built game: the
/// first runs on (the built-in copy in place of a damaged download) and forgets the saved mandatory
/// version, the second checks and fetches again, and everything is as a clean update leaves it.
/// </summary>
public sealed class DamagedFileProcessTests : IDisposable
{
    private readonly UpdatedDataFolder data = new();

    public void Dispose() => data.Dispose();

    public static TheoryData<string, string> Damages => new()
    {
        { "abForce/ui_common.9", "truncate" },
        { "abForce/ui_common.9", "garbage" },
        { "abForce/item.bbytes", "corrupt" },
        { "abForce/main.lbytes", "truncate" },
        { "config/_important.json", "truncate" },
        { "config/force.conf", "truncate" },
        { "config/force.conf", "garbage" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_noticed_at_the_next_start_and_whole_again_after_the_one_after(string file, string damage)
    {
        HeadlessGameProcess.RunToScript(data.Root);
        data.AssertUpToDate();
        string path = Path.Combine(data.Root, file);
        Damage(path, damage);

        HeadlessGameProcess.RunToScript(data.Root);

        // The md5 records are read before the update's check, so that start already checks again and repairs them.
        if (file == "config/force.conf")
            data.AssertUpToDate();
        else
            Assert.True(data.SavedVersion() < UpdatedDataFolder.ServedVersion, "the saved mandatory version was not forgotten");
        if (file.StartsWith("abForce/", StringComparison.Ordinal))
        {
            Assert.True(File.Exists(path + ".damaged"), "the damaged download was not set aside");
            Assert.False(File.Exists(path));
            Assert.False(BinaryJson.Load(data.ForceRecords).HasKey(BundleKey.Canonical(Path.GetFileName(path))));
        }

        HeadlessGameProcess.RunToScript(data.Root);

        data.AssertUpToDate();
        var index = BinaryJson.Load(data.Index);
        Assert.Contains(index[".bbytes"].Children, n => n.Value == "item");
        Assert.Contains(index[".lbytes"].Children, n => n.Value == "main");
        Assert.Contains(index[".dbytes"].Children, n => n.Value == "dep_update");
    }

    private static void Damage(string path, string how)
    {
        byte[] bytes = File.ReadAllBytes(path);
        switch (how)
        {
            case "truncate":
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case "garbage":
                File.WriteAllText(path, "this is not what was downloaded");
                break;
            case "corrupt":
                // Same length, every byte of the compressed middle changed.
                for (int i = bytes.Length / 4; i < bytes.Length * 3 / 4; i++)
                    bytes[i] ^= 0x5A;
                File.WriteAllBytes(path, bytes);
                break;
        }
    }
}

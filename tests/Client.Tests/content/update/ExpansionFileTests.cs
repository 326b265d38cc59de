/*
 * Checks the expansion file reader against a package built by the real packer. The constructor
 * packs the sample content into an obb inside the rig's data folder, and xUnit builds a new
 * instance for each case, so a test may patch or delete the obb without touching the next one. The
 * tests then open it, either through Install or directly, and read versions and bundles by name.
 * They share process-wide singletons, so the class sits in a collection whose tests do not run in
 * parallel.
 */
using System.Buffers.Binary;
using Client.Content;
using Client.Content.Resources;
using Client.Content.Update;
using Client.Tests.Content.Startup;
using Client.Tests.Core;
using Engine.Assets;
using Pack;

namespace Client.Tests.Content.Update;

[Collection(ProcessWideState.Name)]
public sealed class ExpansionFileTests : IDisposable
{
    private readonly UpdateRig rig = new();
    private readonly string obb;

    public ExpansionFileTests()
    {
        obb = Path.Combine(rig.Startup.Engine.DataFolder, "main.1.client.obb");
        Packer.Run(new PackOptions { SourceFolder = StartupRig.SampleContent(), PackageFolder = rig.Startup.Package, ExpansionFile = obb });
        ResourceState.Reset();
    }

    public void Dispose() => rig.Dispose();

    [Fact]
    public void The_packed_fixture_indexes_every_bundle_and_loads_it_at_its_offset()
    {
        var file = ExpansionFile.Install(obb);
        Assert.Same(file, ObbManager.Singleton);
        // A name answers the same with or without its ".9" suffix, and a name the index lacks
        // gives -1 instead of throwing.
        Assert.Equal(1, file.GetVersion("ui_common"));
        Assert.Equal(1, file.GetVersion("ui_common.9"));
        Assert.Equal(1, file.GetVersion("english/ui_login"));
        Assert.Equal(-1, file.GetVersion("nothing"));

        var common = file.LoadAssetBundle("ui_common", 1)!;
        Assert.Contains("确定", common.LoadAsset<TextAsset>("common")!.Text);
        // The version argument is a minimum: the packed bundle has version 1, so 1 loads and 2
        // gives null. An unknown name gives null even for version 0.
        Assert.Null(file.LoadAssetBundle("ui_common", 2));
        Assert.Null(file.LoadAssetBundle("nothing", 0));
    }

    [Fact]
    public void Queued_requests_of_one_key_load_once_and_a_sync_or_too_new_request_answers_at_once()
    {
        var file = new ExpansionFile(obb);
        var answers = new List<string>();
        file.LoadAssetBundleAsync("icon_hero", 1, (n, b) => answers.Add("first " + (b != null)), ResPriority.Async);
        file.LoadAssetBundleAsync("icon_hero", 0, (n, b) => answers.Add("second " + (b != null)), ResPriority.Async);
        file.LoadAssetBundleAsync("ui_common", 5, (n, b) => answers.Add("too new " + (b != null)), ResPriority.Async);
        file.LoadAssetBundleAsync("ui_common", 1, (n, b) => answers.Add("sync " + (b != null)), ResPriority.Sync);
        // Nothing has been pumped yet, so these two answers came from inside the calls themselves.
        // The two icon_hero requests wait in the queue and answer in the order they were made.
        Assert.Equal(["too new False", "sync True"], answers);

        rig.Pump(() => answers.Count == 4);
        Assert.Equal(["first True", "second True"], answers.Skip(2));
    }

    public static TheoryData<string> Damage => new() { "digest", "count", "offset past the end", "offset inside the index", "length", "short", "missing" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_index_leaves_the_index_empty(string damage)
    {
        var bytes = File.ReadAllBytes(obb);
        int digestAt = 4;
        // The sum is 48: the count sits there, the first name's two-byte length at 52 and the name
        // at 54. For a name of 9 bytes the first offset is therefore at 48 + 4 + 2 + 9 + 4 = 67.
        int countAt = 4 + 2 + 32 + 2 + 8;
        int firstOffsetAt = countAt + 4 + 2 + BinaryPrimitives.ReadInt16BigEndian(bytes.AsSpan(countAt + 4)) + 4;
        // Read before the switch, because the "length" case overwrites these four bytes.
        int length = BinaryPrimitives.ReadInt32BigEndian(bytes);
        switch (damage)
        {
            // Changes a byte at 55, past the count, and leaves the stored digest as it was, so the
            // two no longer agree.
            case "digest": bytes[countAt + 7] ^= 0x20; break;
            case "count": BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(countAt), 1_000_000); break;
            case "offset past the end": BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(firstOffsetAt), bytes.Length + 10); break;
            case "offset inside the index": BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(firstOffsetAt), 8); break;
            case "length": BinaryPrimitives.WriteInt32BigEndian(bytes, bytes.Length + 1); break;
            // Three bytes cannot even hold the four-byte length field.
            case "short": bytes = bytes[..3]; break;
        }

        if (damage is "count" or "offset past the end" or "offset inside the index")
            Redigest(bytes, length, digestAt);
        if (damage == "missing")
            File.Delete(obb);
        else
            File.WriteAllBytes(obb, bytes);

        var file = new ExpansionFile(obb);
        Assert.Equal(0, file.Count);
        Assert.Equal(-1, file.GetVersion("ui_common"));
        Assert.Null(file.LoadAssetBundle("ui_common", 0));
        Assert.Contains(rig.Lines, l => l.Contains("obb"));
    }

    // Gives a patched header a valid digest, so the count and offset checks are what refuse it.
    private static void Redigest(byte[] bytes, int length, int digestAt)
    {
        // The digest covers the first length bytes, and its text goes two bytes past digestAt,
        // behind its own length prefix.
        var header = bytes[..length];
        string digest = ExpansionIndex.Digest(header, digestAt);
        System.Text.Encoding.ASCII.GetBytes(digest).CopyTo(bytes, digestAt + 2);
    }
}

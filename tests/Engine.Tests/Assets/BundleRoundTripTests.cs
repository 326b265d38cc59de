/*
 * Checks that what BundleWriter writes comes back unchanged through BundleSystem, from memory and
 * from files. The tests cover entry order and duplicate names, lookup rules, text decoding, the
 * older format version, sizes from empty to large, and several bundles in one file. Loads are
 * synchronous here, so no queue has to be run or pumped.
 */
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class BundleRoundTripTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly BundleSystem system = new(backgroundWorker: false);

    public void Dispose()
    {
        system.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void Entries_keep_their_order_names_kinds_and_bytes()
    {
        var bundle = system.LoadFromMemory(Fixtures.Sample(), "sample");

        // Both "config" entries survive as separate entries. Lengths count stored bytes, so
        // "second config" is 13.
        Assert.Equal(
            new[] { ("config", AssetKind.Text, 5), ("blob", AssetKind.Bytes, 4), ("logo", AssetKind.Texture, 4), ("config", AssetKind.Text, 13) },
            bundle.Entries.Select(e => (e.Name, e.Kind, e.Length)));
        // A Bytes entry also loads as a TextAsset, with its raw content in Bytes.
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, Assert.IsType<TextAsset>(bundle.LoadAsset("blob")).Bytes);
    }

    [Fact]
    public void Lookups_by_name_kind_and_type_take_the_first_match_in_stored_order()
    {
        // Two entries share the name "a" with different kinds, so a lookup by name alone finds the
        // bytes, and one that also asks for Text skips to the second.
        var bundle = system.LoadFromMemory(new BundleWriter()
            .AddBytes("a", Fixtures.Utf8("bytes"))
            .AddText("a", "text")
            .AddText("b", "bee")
            .ToArray());

        Assert.Equal("bytes", Fixtures.Text(bundle.LoadAsset("a")));
        Assert.Equal("text", Fixtures.Text(bundle.LoadAsset("a", AssetKind.Text)));
        Assert.Equal("bee", bundle.LoadAsset<TextAsset>("b")!.Text);
        Assert.Null(bundle.LoadAsset("a", AssetKind.Texture));
        Assert.Null(bundle.LoadAsset("missing"));
        // Repeated loads return the same object, not a new decode.
        Assert.Same(bundle.LoadAsset("a"), bundle.LoadAsset("a"));
        Assert.Equal(new[] { "bytes", "text", "bee" }, bundle.LoadAllAssets().Select(a => Fixtures.Text(a.Value)));
    }

    [Fact]
    public void Text_drops_a_byte_order_mark_and_keeps_non_ascii()
    {
        // EF BB BF is the UTF-8 byte order mark, which must not show up in the text. The entry
        // name is non-ASCII as well, so names are tested as UTF-8 too.
        var bom = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Fixtures.Utf8("资源")).ToArray();
        var bundle = system.LoadFromMemory(new BundleWriter().AddBytes("名字", bom).ToArray());

        Assert.Equal("资源", Fixtures.Text(bundle.LoadAsset("名字")));
    }

    [Fact]
    public void A_bundle_of_the_first_format_version_still_opens_from_a_file_and_memory()
    {
        var old = Fixtures.AsSha256Version(Fixtures.Sample());
        var path = folder.Write("old.bundle", old);

        // The version field decides which digest is checked, and both loading routes must honour
        // it.
        Assert.Equal("hello", Fixtures.Text(system.LoadFromFile(path).LoadAsset("config")));
        Assert.Equal(4, system.LoadFromMemory(old, "old in memory").Entries.Count);
    }

    [Theory]
    [InlineData(60 * 1024)]
    [InlineData(200 * 1024)]
    public void A_bundle_larger_than_one_read_opens_whole_and_fails_when_cut_short(int size)
    {
        // 7 is odd, so the pattern repeats only every 256 bytes, and a block shifted by any other
        // distance would not compare equal.
        var payload = Enumerable.Range(0, size).Select(i => (byte)(i * 7)).ToArray();
        var bytes = new BundleWriter().AddBytes("big", payload).ToArray();
        var path = folder.Write("big.bundle", bytes);
        // One missing byte leaves the file shorter than the total length its header states.
        var cut = folder.Write("cut.bundle", bytes[..^1]);

        Assert.Equal(payload, Assert.IsType<TextAsset>(system.LoadFromFile(path).LoadAsset("big")).Bytes);
        Assert.Contains("truncated", Assert.Throws<BundleLoadException>(() => system.LoadFromFile(cut)).Message);
    }

    [Fact]
    public void Empty_bundle_opens_with_no_entries()
    {
        var path = folder.Write("empty.bundle", new BundleWriter().ToArray());

        Assert.Empty(system.LoadFromFile(path).Entries);
    }

    [Fact]
    public void Each_bundle_of_a_concatenation_opens_at_its_offset()
    {
        var parts = new[] { Fixtures.Sample(), Fixtures.OneText("two", "second"), Fixtures.OneText("three", new string('x', 3000)) };
        var path = folder.Write("archive.bin", parts.SelectMany(p => p).ToArray());

        // Each bundle starts where the previous one ends, so the offset is the sum of the earlier
        // lengths. The loader must stop at the bundle's own length and not treat the bytes that
        // follow as damage.
        long offset = 0;
        var opened = new List<Bundle>();
        foreach (var part in parts)
        {
            opened.Add(system.LoadFromFile(path, offset));
            offset += part.Length;
        }

        Assert.Equal("hello", Fixtures.Text(opened[0].LoadAsset("config")));
        Assert.Equal("second", Fixtures.Text(opened[1].LoadAsset("two")));
        Assert.Equal(3000, Fixtures.Text(opened[2].LoadAsset("three")).Length);
        Assert.Equal(3, opened.Distinct().Count());
    }
}

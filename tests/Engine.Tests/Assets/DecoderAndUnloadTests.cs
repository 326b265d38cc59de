/*
 * Checks how decoders turn entries into objects and what unloading does to bundles, loaded objects
 * and waiting loads. Decoders are registered per AssetKind on the system, and a bundle calls them
 * when an entry is loaded. Failures differ by route: a synchronous load returns null, while an
 * asynchronous one also carries the reason in Error.
 */
using System.Buffers.Binary;
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class DecoderAndUnloadTests : IDisposable
{
    private readonly BundleSystem system = new(backgroundWorker: false);

    public void Dispose() => system.Dispose();

    [Fact]
    public void Registered_decoder_serves_its_kind_and_typed_lookups_and_can_reach_other_entries()
    {
        system.Decoders.Register(AssetKind.Texture, source => new FakeTexture(source.Name, source.Data.Length));
        // The sprite data is a little-endian width in the first four bytes, then the texture's
        // name in UTF-8. Decoding loads that texture from the same bundle, so one load runs inside
        // another.
        system.Decoders.Register(AssetKind.Sprite, source => new FakeSprite(
            (FakeTexture)source.Bundle.LoadAsset(System.Text.Encoding.UTF8.GetString(source.Data.Span[4..]), AssetKind.Texture)!,
            BinaryPrimitives.ReadInt32LittleEndian(source.Data.Span)));
        var sprite = new byte[] { 7, 0, 0, 0 }.Concat(Fixtures.Utf8("atlas")).ToArray();
        // The sprite comes before the texture it needs, so the inner load must decode an entry
        // that has not been loaded yet.
        var bundle = system.LoadFromMemory(new BundleWriter()
            .Add("icon", AssetKind.Sprite, sprite)
            .Add("atlas", AssetKind.Texture, new byte[10])
            .ToArray());

        var loaded = Assert.IsType<FakeSprite>(bundle.LoadAsset("icon"));

        // The inner load and a later direct one share one object. FakeTexture is a record with
        // value equality, so only a reference check proves this.
        Assert.Same(bundle.LoadAsset<FakeTexture>("atlas"), loaded.Texture);
        Assert.Equal(7, loaded.Width);
        // The entry exists, but its decoder yields another type, so the typed lookup finds
        // nothing.
        Assert.Null(bundle.LoadAsset<TextAsset>("icon"));
        Assert.Equal(typeof(FakeSprite), system.Decoders.ResultType(AssetKind.Sprite));
    }

    [Fact]
    public void Missing_or_failing_decoder_gives_no_asset_and_a_reason()
    {
        // The type argument is written out because a lambda that only throws gives the compiler
        // nothing to infer it from.
        system.Decoders.Register<FakeTexture>(AssetKind.Texture, _ => throw new FormatException("not a PNG"));
        var bundle = system.LoadFromMemory(new BundleWriter()
            .Add("pic", AssetKind.Texture, new byte[3])
            .Add("clip", AssetKind.AudioClip, new byte[3])
            .AddText("ok", "fine")
            .ToArray(), "pics");

        Assert.Null(bundle.LoadAsset("pic"));
        Assert.Null(bundle.LoadAsset("clip"));
        Assert.Equal(new[] { "ok" }, bundle.LoadAllAssets().Select(a => a.Name));
        // Loaded again asynchronously to get at the reasons: the decoder's own message for one,
        // the lack of a decoder for the other.
        var pic = bundle.LoadAssetAsync("pic");
        var clip = bundle.LoadAssetAsync("clip");
        system.RunWaitingLoads();
        system.Update();
        Assert.Contains("not a PNG", pic.Error);
        Assert.Contains("no decoder for AudioClip", clip.Error);
    }

    [Fact]
    public void Unload_with_objects_invalidates_what_was_loaded()
    {
        var bundle = system.LoadFromMemory(Fixtures.Sample());
        var asset = Assert.IsType<TextAsset>(bundle.LoadAsset("config"));

        bundle.Unload(true);

        // Unload(true) reaches objects already handed out: the asset reports itself invalid and
        // reading its text throws.
        Assert.False(asset.IsValid);
        Assert.Throws<ObjectDisposedException>(() => asset.Text);
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset("config"));
        // The unloaded state is checked before the name, so even an unknown name throws instead of
        // giving null.
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset("missing"));
    }

    [Fact]
    public void Unload_without_objects_keeps_what_was_loaded()
    {
        var bundle = system.LoadFromMemory(Fixtures.Sample());
        var asset = Assert.IsType<TextAsset>(bundle.LoadAsset("config"));

        bundle.Unload(false);
        // The first call already let go of the loaded objects, so asking for their removal
        // afterwards no longer affects them.
        bundle.Unload(true);

        Assert.Equal("hello", asset.Text);
        Assert.False(bundle.IsLoaded);
    }

    [Fact]
    public void Asset_load_waiting_when_its_bundle_unloads_fails()
    {
        var bundle = system.LoadFromMemory(Fixtures.Sample());
        var operation = bundle.LoadAssetAsync("config");

        // Unloaded while the load is still queued, so the operation ends with an error instead of
        // an exception or a wait without end.
        bundle.Unload(false);
        system.RunWaitingLoads();
        system.Update();

        Assert.True(operation.IsDone);
        Assert.Null(operation.Asset);
        Assert.Contains("unloaded", operation.Error);
    }

    private sealed record FakeTexture(string Name, int Size);

    private sealed record FakeSprite(FakeTexture Texture, int Width);
}

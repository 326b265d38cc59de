namespace Engine.Assets;

/// <summary>
/// Kind to decoder. Bytes, text and image textures are built in; the audio, UI and scene layers register
/// their kinds at start-up. Decoders of asynchronous loads run on the load worker, so they must not
/// touch main-thread-only state.
/// </summary>
public sealed class AssetDecoders
{
    private readonly object gate = new();
    // By the kind's byte: a dictionary keyed by an enum makes its comparer by reflection, on a start's main thread.
    private readonly (Type? Result, Func<AssetSource, object>? Decode)[] decoders = new (Type?, Func<AssetSource, object>?)[byte.MaxValue + 1];

    public AssetDecoders()
    {
        Register(AssetKind.Bytes, source => new TextAsset(source.Name, source.Data.ToArray()));
        Register(AssetKind.Text, source => new TextAsset(source.Name, source.Data.ToArray()));
        Render.ImageTexture.Register(this);
    }

    /// <summary>Sets (or replaces) the decoder of a kind. <typeparamref name="T"/> is what typed lookups match against.</summary>
    public void Register<T>(AssetKind kind, Func<AssetSource, T> decode)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(decode);
        lock (gate)
        {
            decoders[(byte)kind] = (typeof(T), source => decode(source));
        }
    }

    public bool IsRegistered(AssetKind kind)
    {
        lock (gate)
        {
            return decoders[(byte)kind].Decode != null;
        }
    }

    /// <summary>The type a kind decodes to, or null when no decoder is registered.</summary>
    public Type? ResultType(AssetKind kind)
    {
        lock (gate)
        {
            return decoders[(byte)kind].Result;
        }
    }

    internal Func<AssetSource, object>? Find(AssetKind kind)
    {
        lock (gate)
        {
            return decoders[(byte)kind].Decode;
        }
    }
}

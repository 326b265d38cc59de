namespace Engine.Assets;

/// <summary>A bundle could not be opened. The message always names the file (or memory source).</summary>
public sealed class BundleLoadException : Exception
{
    public BundleLoadException(string source, string reason, Exception? inner = null)
        : base($"Bundle {source} cannot be opened: {reason}", inner)
    {
        BundleSource = source;
        Reason = reason;
    }

    /// <summary>The file (with its offset when not 0) or the memory name.</summary>
    public string BundleSource { get; }

    public string Reason { get; }
}

namespace Client.Tv;

/// <summary>A TV rule file that could be opened but not understood; the cause is the inner exception.</summary>
public sealed class TvConfigException : Exception
{
    public TvConfigException(string message, Exception? cause)
        : base(message, cause)
    {
    }
}

namespace Client.Content.Update;

/// <summary>A weighted URL for the script; nothing in the client fills or reads it.</summary>
public sealed class UrlEntry
{
    public string url { get; set; } = string.Empty;

    public int random { get; set; }
}

namespace Client.Content.Json;

/// <summary>Malformed JSON text or binary tree.</summary>
public sealed class JsonFormatException : FormatException
{
    public JsonFormatException(string message, long position)
        : base(message)
    {
        Position = position;
    }

    /// <summary>Character (text) or byte (binary) position where reading stopped.</summary>
    public long Position { get; }
}

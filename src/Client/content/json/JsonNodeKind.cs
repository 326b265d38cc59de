namespace Client.Content.Json;

/// <summary>What a JSON node is. Text, Number, Bool and Null are leaves, which all keep their text.</summary>
public enum JsonNodeKind
{
    /// <summary>A lookup that found nothing.</summary>
    Absent,
    Object,
    Array,
    Text,
    Number,
    Bool,
    Null,
}

namespace Client.Content.Json;

/// <summary>Node tags of the binary tree form; the numbers are part of the stored files.</summary>
internal enum BinaryJsonTag : byte
{
    Array = 1,
    Object = 2,
    Text = 3,
    Integer = 4,
    Double = 5,
    Bool = 6,
    Float = 7,
}

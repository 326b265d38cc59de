namespace Engine.Render;

/// <summary>A font asset by name and pixel size; the backend finds the face by its name when it draws.</summary>
public sealed class Font
{
    public Font(string name, int size = 16)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size), "font size must be positive");
        Name = name ?? "";
        Size = size;
    }

    public string Name { get; }

    public int Size { get; }

    public override string ToString() => Name + " " + Size;
}

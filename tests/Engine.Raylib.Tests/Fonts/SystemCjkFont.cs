using Engine.Raylib.Fonts;

namespace Engine.Raylib.Tests.Fonts;

/// <summary>The installed Noto Sans CJK collection, read once for all font tests.</summary>
public sealed class SystemCjkFont
{
    public string Path { get; } = CjkFontLocator.Locate();
    public byte[] File { get; }
    public FontCollection Collection { get; }

    public SystemCjkFont()
    {
        File = System.IO.File.ReadAllBytes(Path);
        Collection = FontCollection.Read(File);
    }
}

using Engine.Raylib.Fonts;

namespace Engine.Raylib.Tests.Fonts;

public sealed class GlyphFontTests(SystemCjkFont cjk) : IClassFixture<SystemCjkFont>
{
    [Fact]
    public void Requested_set_holds_ascii_and_new_text_but_not_what_the_face_lacks()
    {
        using var font = new GlyphFont(cjk.Collection.FindFace("Noto Sans CJK SC"));
        Assert.Equal(95, font.Codepoints.Count); // printable ASCII

        font.Require("正在\n加载 😀 资源");

        Assert.Equal(95 + 6, font.Codepoints.Count); // no newline, no emoji: asking raylib for those breaks the glyph count check
        Assert.Contains('载', font.Codepoints);
        Assert.DoesNotContain(0x1F600, font.Codepoints);
    }
}

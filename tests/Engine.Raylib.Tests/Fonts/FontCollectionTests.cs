/*
 * Reads the installed CJK font collection, picks one face by family name and turns it into a font
 * file of its own. The tests check that copy twice: by reading it again and comparing tables and
 * glyph numbers, and by letting raylib draw from it. The remaining tests cover character lookups
 * and the errors for unknown names and damaged bytes. The collection comes from a class fixture,
 * so it is read once for these tests.
 */
using Engine.Raylib.Fonts;
using Raylib_cs;

namespace Engine.Raylib.Tests.Fonts;

public sealed class FontCollectionTests(SystemCjkFont cjk) : IClassFixture<SystemCjkFont>
{
    /// <summary>
    /// Six different characters, which the rasterising test relies on when it compares shapes.
    /// </summary>
    private const string Loading = "正在加载资源";

    [Fact]
    public void Collection_lists_the_simplified_chinese_face_among_several()
    {
        Assert.True(cjk.Collection.Faces.Count > 1);
        var face = cjk.Collection.FindFace("Noto Sans CJK SC");
        Assert.Contains("Noto Sans CJK SC", face.FamilyNames);
        Assert.NotSame(cjk.Collection.Faces[0], face); // the first face is the Japanese one: picking by name matters
    }

    [Fact]
    public void Extracted_face_is_a_standalone_font_with_the_same_tables_and_glyphs()
    {
        var face = cjk.Collection.FindFace("Noto Sans CJK SC");
        var standalone = face.ToStandaloneFont();

        // The extracted bytes go through the same reader as the collection, so this also shows
        // that a single font is accepted and yields one face.
        var reread = FontCollection.Read(standalone);
        var copy = Assert.Single(reread.Faces);
        Assert.Equal(face.FamilyNames, copy.FamilyNames);
        foreach (var table in face.Tables)
        {
            var moved = copy.Tables.Single(t => t.Tag == table.Tag);
            // OpenType wants tables to start on four-byte boundaries.
            Assert.Equal(0u, moved.Offset % 4);
            // Offsets may differ between the two files, so each side is sliced at its own offset
            // and only the contents must match.
            Assert.True(cjk.File.AsSpan((int)table.Offset, (int)table.Length)
                .SequenceEqual(standalone.AsSpan((int)moved.Offset, (int)moved.Length)), $"table {table.Tag} differs");
        }
        foreach (var rune in (Loading + "Game Client").EnumerateRunes())
            Assert.Equal(face.GlyphIndex(rune.Value), copy.GlyphIndex(rune.Value));
    }

    [Fact]
    public unsafe void Raylib_rasterises_the_requested_cjk_glyphs_from_the_extracted_face()
    {
        var bytes = cjk.Collection.FindFace("Noto Sans CJK SC").ToStandaloneFont();
        int[] codepoints = [.. Loading.EnumerateRunes().Select(r => r.Value), 'A'];

        GlyphInfo* glyphs;
        // Raylib gets raw pointers, so both arrays are pinned for the length of the call; the
        // glyphs it returns live in native memory and outlast the block.
        fixed (byte* data = bytes)
        fixed (int* wanted = codepoints)
            glyphs = Raylib_cs.Raylib.LoadFontData(data, bytes.Length, 32, wanted, codepoints.Length, FontType.Default);
        try
        {
            Assert.True(glyphs != null, "raylib could not read the extracted face");
            var inks = new List<byte[]>();
            for (int i = 0; i < codepoints.Length; i++)
            {
                var glyph = glyphs[i];
                // Glyphs must come back in the order requested, or the pixels below would be
                // judged under the wrong character.
                Assert.Equal(codepoints[i], glyph.Value);
                var pixels = new ReadOnlySpan<byte>(glyph.Image.Data, glyph.Image.Width * glyph.Image.Height).ToArray();
                // One byte per pixel: more than 20 of them brighter than 128 count as a drawn
                // glyph, which a blank image cannot reach.
                Assert.True(pixels.Count(p => p > 128) > 20, $"glyph U+{codepoints[i]:X4} has no ink");
                inks.Add(pixels);
            }
            // Six different characters must not come out as one repeated fallback shape.
            Assert.Equal(inks.Count, inks.Select(Convert.ToBase64String).Distinct().Count());
        }
        finally
        {
            // Native memory is not garbage collected, so it is released even when an assertion
            // fails; after a failed load there is nothing to release.
            if (glyphs != null)
                Raylib_cs.Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    [Theory]
    [InlineData('正', true)]
    [InlineData('源', true)]
    [InlineData('A', true)]
    [InlineData(0x20AC, true)]   // euro sign, outside the CJK blocks
    [InlineData(0x1F600, false)] // emoji: not in this face
    [InlineData(0xE000, false)]  // private use
    public void Character_map_tells_which_codepoints_the_face_has(int codepoint, bool expected)
    {
        Assert.Equal(expected, cjk.Collection.FindFace("Noto Sans CJK SC").HasGlyph(codepoint));
    }

    [Fact]
    public void Unknown_family_names_the_families_there_are()
    {
        var error = Assert.Throws<FontFormatException>(() => cjk.Collection.FindFace("Comic Sans"));
        Assert.Contains("Noto Sans CJK SC", error.Message);
    }

    [Theory]
    [InlineData(16)]    // collection header only
    [InlineData(200)]   // table directories cut off
    [InlineData(4000)]  // tables point past the end
    public void Truncated_collection_fails_with_a_font_error(int length)
    {
        // Assert.Throws wants exactly this exception type, so an index or range error escaping
        // from the reader fails the test.
        Assert.Throws<FontFormatException>(() => FontCollection.Read(cjk.File[..length]));
    }

    [Fact]
    public void Non_font_bytes_fail_with_a_font_error()
    {
        var error = Assert.Throws<FontFormatException>(() => FontCollection.Read("not a font at all"u8.ToArray()));
        Assert.Contains("not an OpenType font", error.Message);
    }
}

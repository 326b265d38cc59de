using System.Text;
using Engine.Runtime;
using Raylib_cs;

namespace Engine.Raylib.Fonts;

/// <summary>
/// A raylib font holding only the glyphs in use. CJK faces have tens of thousands of glyphs, far
/// too many for one atlas, so we rasterise ASCII plus every codepoint drawn so far, and reload
/// when a text brings new ones.
/// </summary>
public sealed class GlyphFont : IDisposable
{
    private const string FileType = ".otf";
    private readonly FontFace _face;
    private readonly byte[] _fontFile;
    private readonly SortedSet<int> _codepoints = [];
    private readonly HashSet<int> _missingReported = [];
    private Font _font;
    private bool _loaded;
    private bool _stale = true;

    public int BaseSize { get; }

    /// <summary>Codepoints the current atlas was (or will be) built from.</summary>
    public IReadOnlyCollection<int> Codepoints => _codepoints;

    /// <summary>How many times the atlas has been built; a reload happens only when new codepoints arrive.</summary>
    public int LoadCount { get; private set; }

    public GlyphFont(FontFace face, int baseSize = 48)
    {
        _face = face;
        _fontFile = face.ToStandaloneFont();
        BaseSize = baseSize;
        for (int c = 32; c < 127; c++)
            _codepoints.Add(c);
    }

    /// <summary>The CJK font: Noto Sans CJK's Simplified Chinese face unless told otherwise.</summary>
    public static GlyphFont LoadCjk(string? path = null, string family = CjkFontLocator.DefaultFamily, int baseSize = 48)
    {
        var file = CjkFontLocator.Locate(path, family);
        return new GlyphFont(FontCollection.Open(file).FindFace(family), baseSize);
    }

    /// <summary>Adds the text's codepoints to the set; the atlas is rebuilt on next use if any were new.</summary>
    public void Require(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            int c = rune.Value;
            if (Rune.IsControl(rune) || _codepoints.Contains(c))
                continue;
            if (!_face.HasGlyph(c))
            {
                if (_missingReported.Add(c))
                    Log.Warning($"font has no glyph for U+{c:X4}; it will show as '?'");
                continue;
            }
            _codepoints.Add(c);
            _stale = true;
        }
    }

    /// <summary>The raylib font with every required glyph, rebuilt if needed. Needs an open window.</summary>
    internal Font Font
    {
        get
        {
            if (_stale)
                Reload();
            return _font;
        }
    }

    private void Reload()
    {
        var requested = _codepoints.ToArray();
        var font = Raylib_cs.Raylib.LoadFontFromMemory(FileType, _fontFile, BaseSize, requested, requested.Length);
        string? fault = Check(font, requested);
        if (fault is not null)
        {
            if (font.GlyphCount > 0 && font.Texture.Id != Raylib_cs.Raylib.GetFontDefault().Texture.Id)
                Raylib_cs.Raylib.UnloadFont(font);
            throw new FontLoadException(fault);
        }
        if (_loaded)
        {
            // Text queued this frame still points at the old atlas: draw it before the atlas goes.
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            Raylib_cs.Raylib.UnloadFont(_font);
        }
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _font = font;
        _loaded = true;
        _stale = false;
        LoadCount++;
    }

    private static unsafe string? Check(Font font, int[] requested)
    {
        if (font.Texture.Id == 0)
            return "font atlas was not created (no open window?)";
        if (font.Glyphs == null || font.GlyphCount != requested.Length)
            return $"font loaded {font.GlyphCount} glyphs, {requested.Length} were requested (raylib fell back to another font?)";
        for (int i = 0; i < requested.Length; i++)
            if (font.Glyphs[i].Value != requested[i])
                return $"font glyph {i} is U+{font.Glyphs[i].Value:X4}, U+{requested[i]:X4} was requested";
        return null;
    }

    public void Dispose()
    {
        if (_loaded)
            Raylib_cs.Raylib.UnloadFont(_font);
        _loaded = false;
        _stale = true;
    }
}

/*
 * Draws a rectangle, a texture and two pieces of text on two successive frames of a real window,
 * then checks a screenshot of the second. The frame call-back also records the elapsed times and
 * the font's load counts, which are checked once the window has closed. Together they show that a
 * glyph new to the font causes a reload on the first frame and none on the second.
 */
using Engine.Raylib.Fonts;

namespace Engine.Raylib.Tests.Window;

/// <summary>The backend's primitives in a real window in this process (the only test here that opens one in-process).</summary>
[Collection(DisplayCollection.Name)]
public sealed class BackendDrawingTests(TestDisplay display) : IDisposable
{
    private static readonly DrawColor Background = new(10, 20, 30);
    private static readonly DrawColor Red = new(220, 30, 40);
    private static readonly DrawColor Green = new(30, 200, 60);
    private static readonly DrawColor Blue = new(40, 60, 230);
    private readonly string _folder = Directory.CreateTempSubdirectory("backend-test-").FullName;

    [Fact]
    public void Rects_textures_text_and_a_mid_frame_font_reload_all_reach_the_screenshot()
    {
        display.UseInThisProcess();
        var shot = Path.Combine(_folder, "backend.png");
        var deltas = new List<float>();
        int loadsAfterFirstFrame = 0, loadsAfterSecondFrame = 0;

        // Disposal runs in reverse order, so the texture and the font are released while the
        // window is still open.
        using (var window = NativeWindow.Open("backend test", 320, 200))
        using (var font = GlyphFont.LoadCjk(baseSize: 32))
        using (var texture = RgbaTexture.Create(2, 2, Checker(Green, Blue)))
        {
            window.Run(dt =>
            {
                deltas.Add(dt);
                var canvas = window.Canvas;
                canvas.Clear(Background);
                canvas.FillRect(10, 10, 40, 30, Red);
                canvas.DrawTexture(texture, 100, 10, 40, 40, DrawColor.White);
                canvas.DrawText(font, "A", 10, 100, 40, DrawColor.White);
                canvas.DrawText(font, "正", 200, 100, 40, DrawColor.White); // a new glyph: the atlas is rebuilt mid-frame
                // The list of deltas doubles as the frame counter: one entry means the first
                // frame, and the second frame goes on to save and stop.
                if (deltas.Count == 1)
                    loadsAfterFirstFrame = font.LoadCount;
                if (deltas.Count < 2)
                    return true;
                loadsAfterSecondFrame = font.LoadCount;
                canvas.SaveScreenshot(shot);
                return false;
            });
        }

        Assert.Equal(2, deltas.Count);
        // The first frame has no earlier one to measure from, so its delta must be exactly zero.
        Assert.Equal(0f, deltas[0]);
        Assert.True(deltas[1] > 0, "the second frame reports no elapsed time");
        Assert.Equal(2, loadsAfterFirstFrame);
        Assert.Equal(2, loadsAfterSecondFrame); // nothing new on the second frame, so no rebuild

        var image = RgbaImage.Load(shot);
        Assert.Equal(Background, image[300, 190]);
        Assert.Equal(Red, image[30, 25]);
        Assert.Equal(Green, image[110, 20]); // 2x2 texture stretched to 40x40: quadrants
        Assert.Equal(Blue, image[130, 20]);
        Assert.Equal(Blue, image[110, 40]);
        Assert.Equal(Green, image[130, 40]);
        // Both texts share the rows from 100 to 150, so they are told apart by x: the letter
        // starts at 10 and the Chinese character at 200.
        Assert.True(Ink.Find(image, 100, 150).CountWhere(x => x < 100) > 50, "text drawn before the atlas rebuild is missing");
        Assert.True(Ink.Find(image, 100, 150).CountWhere(x => x >= 200) > 50, "text drawn after the atlas rebuild is missing");
    }

    /// <summary>
    /// Four RGBA pixels, row by row: a and b on top, b and a below. That makes 16 bytes for the 2
    /// by 2 texture.
    /// </summary>
    private static byte[] Checker(DrawColor a, DrawColor b) =>
        [a.R, a.G, a.B, a.A, b.R, b.G, b.B, b.A, b.R, b.G, b.B, b.A, a.R, a.G, a.B, a.A];

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}

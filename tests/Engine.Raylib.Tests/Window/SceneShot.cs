/*
 * Shared by the window tests that need one picture of a scene: the caller fills the player's scene
 * first, and Take opens a window, font and renderer just for that shot.
 */
using Engine.Raylib.Fonts;
using Engine.Raylib.Rendering;

namespace Engine.Raylib.Tests.Window;

/// <summary>Steps a player and draws it with the real renderer in a window for a few frames, then returns the last frame's screenshot.</summary>
internal static class SceneShot
{
    public static RgbaImage Take(TestDisplay display, TempPlayer temp, int width, int height, int frames = 1, float dt = 1 / 60f)
    {
        // Must come before the window opens, because the native library reads DISPLAY from the
        // process environment.
        display.UseInThisProcess();
        var path = Path.Combine(temp.Folder, $"scene-{Guid.NewGuid():N}.png");
        using (var window = NativeWindow.Open("scene test", width, height))
        using (var font = GlyphFont.LoadCjk(baseSize: 16))
        using (var renderer = new FrameRenderer(font))
        {
            renderer.Attach(temp.Player);
            var done = 0;
            window.Run(_ =>
            {
                // Steps by the fixed dt and ignores the window's own frame time, so animation does
                // not depend on machine speed.
                temp.Player.Step(dt);
                renderer.Draw(temp.Player);
                // With frames 3, the first two passes return true to go on and the third saves and
                // stops.
                if (++done < frames) return true;
                window.Canvas.SaveScreenshot(path);
                return false;
            });
        }

        return RgbaImage.Load(path);
    }

    public static bool Near(DrawColor a, DrawColor b, int tolerance = 3) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}

using Raylib_cs;

namespace Bench.Idle;

/// <summary>The baseline: a raylib window of the game's size at its frame rate, drawing one rectangle a frame, until killed.</summary>
public static class BareWindow
{
    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare window");
        Raylib.SetTargetFPS(60);
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 26, 34, 255));
            Raylib.DrawRectangle(440, 200, 400, 56, new Color(221, 221, 221, 255));
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        return 0;
    }
}

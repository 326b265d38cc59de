namespace Engine.Raylib.Tests.Window;

/// <summary>When the window asks for a frame to be drawn even if it would repeat the last one.</summary>
[Collection(DisplayCollection.Name)]
public sealed class KeptFrameWindowTests(TestDisplay display)
{
    [Fact]
    public void A_redraw_is_due_on_the_first_frame_stays_due_while_frames_are_kept_and_comes_back_after_a_resize()
    {
        display.UseInThisProcess();
        var due = new List<bool>();
        int? resizedAt = null;
        using (var window = NativeWindow.Open("kept frame test", 320, 200))
        {
            window.Run(_ =>
            {
                due.Add(window.RedrawDue);
                var frame = due.Count;
                // Frames 1 and 2 keep (nothing drawn), frame 3 draws, then every frame keeps.
                if (frame != 3) window.KeepLastFrame();
                else window.Canvas.Clear(new DrawColor(10, 20, 30));
                if (frame == 6)
                {
                    Raylib_cs.Raylib.SetWindowSize(400, 240);
                    resizedAt = frame;
                }
                return frame < 20 && !(frame > 6 && window.RedrawDue);
            });
        }

        Assert.Equal([true, true, true, false, false, false], due.Take(6));
        Assert.NotNull(resizedAt);
        Assert.True(due.Skip(6).Any(d => d), "no redraw was due after the window was resized");
    }
}

/*
 * Plays simulated mouse input against the swipe and pinch gestures and checks the deltas they
 * report. Each test puts a sized component under the stage root, attaches a gesture to it and
 * collects deltas in a listener before any input is sent. xUnit builds a new instance of the class
 * for each test, so the stage from the field initialiser serves one test and ends with Dispose.
 */
using Engine.Maths;

namespace Engine.UI.Tests;

public sealed class GestureTests : IDisposable
{
    private readonly UITestStage ui = new();

    [Fact]
    public void A_mouse_drag_swipes_with_the_delta_since_the_last_move()
    {
        var holder = ui.Root.AddChild(new UIComponent());
        holder.SetSize(1280, 720);
        var swipe = new SwipeGesture(holder);
        var deltas = new List<Vector2>();
        var phases = new List<string>();
        swipe.OnBegin.Add(() => phases.Add("begin"));
        swipe.OnMove.Add(c => deltas.Add(((SwipeGesture)c.Sender).Delta));
        swipe.OnEnd.Add(() => phases.Add("end"));

        ui.Press(100, 100);
        ui.MoveTo(110, 95);
        ui.MoveTo(130, 95);
        ui.Release(130, 95);

        // The first delta counts from the press, (110 - 100, 95 - 100) = (10, -5), and the second
        // from the move before it. Releasing where the pointer already is adds no further delta,
        // and Total is their sum.
        Assert.Equal([new Vector2(10, -5), new Vector2(20, 0)], deltas);
        Assert.Equal(["begin", "end"], phases);
        Assert.Equal(new Vector2(30, -5), swipe.Total);

        swipe.Dispose();
        ui.Press(100, 100);
        ui.MoveTo(150, 100);
        ui.Release(150, 100);
        Assert.Equal(2, deltas.Count);
    }

    [Fact]
    public void The_wheel_over_the_holder_pinches_with_a_scale_delta()
    {
        var holder = ui.Root.AddChild(new UIComponent());
        holder.SetSize(400, 400);
        var pinch = new PinchGesture(holder);
        var deltas = new List<float>();
        pinch.OnAction.Add(c => deltas.Add(((PinchGesture)c.Sender).Delta));

        ui.MoveTo(50, 50);
        ui.Wheel(2);
        ui.Wheel(-1);
        ui.MoveTo(900, 600); // off the holder: no pinch
        ui.Wheel(1);

        // Each wheel step counts for 0.1, with the sign kept. Scale adds them up from 1: 1 + 0.2 -
        // 0.1 = 1.1, compared to four decimals because float sums are inexact.
        Assert.Equal([0.2f, -0.1f], deltas);
        Assert.Equal(1.1f, pinch.Scale, 4);
    }

    public void Dispose() => ui.Dispose();
}

/*
 * Checks how InputState turns polled device state into key edges, touch phases and gathered wheel
 * and text. Input is scripted through PollInput, one queue entry per step, or added before the
 * step. Results are read in BeforeGui, which runs later in the same step, because edges and
 * gathered values last for that frame only.
 */
using Engine.Input;
using Engine.Maths;

namespace Engine.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void Edges_are_seen_during_the_frame_that_polled_them()
    {
        using var test = new TestPlayer();
        var input = test.Player.Input;
        var seen = new List<string>();
        // Press, hold, release: one action per frame. The number of steps must not exceed the
        // entries, since Dequeue throws on an empty queue.
        var script = new Queue<Action<InputState>>([
            i => i.SetKeyDown(Key.KeypadEnter, true),
            _ => { },
            i =>
            {
                i.SetKeyDown(Key.KeypadEnter, false);
                i.SetKeyDown(4, true); // an Android remote code with no name of its own
            },
        ]);
        test.Player.PollInput = i => script.Dequeue()(i);
        test.Player.BeforeGui += () => seen.Add($"{input.WasKeyPressed(Key.KeypadEnter)} {input.IsKeyDown(Key.KeypadEnter)} {input.WasKeyReleased(Key.KeypadEnter)} {input.WasKeyPressed(4)}");
        test.Step(3);
        // The held key is down but no longer newly pressed in frame two. In frame three one key's
        // release and another's press are seen together.
        Assert.Equal(["True True False False", "False True False False", "False False True True"], seen);
    }

    [Fact]
    public void The_primary_button_reads_as_one_touch_with_phases()
    {
        using var test = new TestPlayer();
        var input = test.Player.Input;
        var frames = new (bool Down, Vector2 At)[]
        {
            (false, new(10, 10)),
            (true, new(10, 10)),
            (true, new(10, 10)),
            (true, new(30, 15)),
            (false, new(30, 15)),
            (false, new(30, 15)),
        };
        var queue = new Queue<(bool Down, Vector2 At)>(frames);
        test.Player.PollInput = i =>
        {
            var (down, at) = queue.Dequeue();
            i.SetMouseButton(0, down);
            i.SetPointerPosition(at);
        };
        var seen = new List<string>();
        test.Player.BeforeGui += () => seen.Add($"{input.TouchCount}:{input.Touch.Phase}");
        test.Step(frames.Length);
        // The release frame still counts one touch, in phase Ended; the count drops to 0 a frame
        // later.
        Assert.Equal(["0:None", "1:Began", "1:Stationary", "1:Moved", "1:Ended", "0:None"], seen);
    }

    [Fact]
    public void Wheel_and_typed_text_gather_over_one_frame()
    {
        using var test = new TestPlayer();
        var input = test.Player.Input;
        input.AddWheel(new Vector2(0, 1));
        input.AddWheel(new Vector2(0, 2));
        input.AddTypedText("a");
        input.AddTypedText("中");
        var seen = "";
        test.Player.BeforeGui += () => seen = $"{input.Wheel.Y} {input.TypedText}";
        test.Step();
        Assert.Equal("3 a中", seen);
        // The sum of 1 + 2 and the joined text were there during the frame, and both are emptied
        // by the end of the step.
        Assert.Equal(0, input.Wheel.Y);
        Assert.Equal("", input.TypedText);
    }
}

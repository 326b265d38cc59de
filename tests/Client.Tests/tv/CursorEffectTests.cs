/*
 * Checks the per-frame maths of three cursor and camera effects: a queued move, a pulsing scale
 * and a swinging zoom. Each test attaches the effect to a scene object, advances the rig frame by
 * frame and compares positions or rates with worked-out values. Moves are split into steps by
 * TvFrameRate.Target, a static value that the move tests set before queueing and Dispose puts back
 * to -1.
 */
using Client.Tests.Core;
using Client.Tv;
using Engine.Maths;
using Engine.Scene;

namespace Client.Tests.Tv;

[Collection(ProcessWideState.Name)]
public sealed class CursorEffectTests : IDisposable
{
    private readonly TvRig rig = new();

    public void Dispose()
    {
        TvFrameRate.Target = -1;
        rig.Dispose();
    }

    [Fact]
    public void A_half_second_move_at_30_fps_takes_15_steps_and_ends_on_its_target()
    {
        TvFrameRate.Target = 30;
        var cursor = new SceneObject("cursor");
        var move = cursor.AddComponent<MoveEffect>();
        move.Move(new MoveData(new Point(0, 0), new Point(15, -30), 0.5f));
        // This move has the same end points as the one queued above, and the next one starts where
        // it ends; both are refused, so one entry remains.
        move.Move(new MoveData(new Point(0, 0), new Point(15, -30), 0.1f));
        move.Move(new MoveData(new Point(3, 3), new Point(3, 3), 0.1f));
        Assert.Single(move.g_moveDatas);

        var seen = new List<Vector3>();
        for (var i = 0; i < 15; i++)
        {
            rig.Step();
            seen.Add(cursor.Transform.Position);
        }

        // 0.5 seconds at 30 frames per second gives 15 steps, so each one covers 15/15 = 1 across
        // and -30/15 = -2 down.
        Assert.Equal(new Vector3(1, -2, 0), seen[0]);
        Assert.Equal(new Vector3(15, -30, 0), seen[14]);
        Assert.Equal(14, seen.Take(14).Count(p => p != new Vector3(15, -30, 0)));
        Assert.Equal(15, move.g_moveDatas.Peek()._stack2Complete);

        // The finished move stays at the head of the queue after its 15th step; one more frame
        // removes it and resets the play state.
        rig.Step();
        Assert.Empty(move.g_moveDatas);
        Assert.Equal(PLAYSTATE.START, move.g_playState);
    }

    [Fact]
    public void Queued_moves_start_from_where_the_object_is_and_skip_ones_that_go_nowhere()
    {
        TvFrameRate.Target = 10;
        var cursor = new SceneObject("cursor");
        cursor.Transform.Position = new Vector3(100, 100, 5);
        var move = cursor.AddComponent<MoveEffect>();
        move.Move(new MoveData(new Point(0, 0), new Point(100, 100), 0.1f));
        // The start point given here is not used: the object stands at (100, 100), so two steps of
        // (5, -5) lead to (110, 90). Starting from (0, 0) would give (55, 45) first. The move
        // before it ends where the object already is and uses up no frame.
        move.Move(new MoveData(new Point(0, 0), new Point(110, 90), 0.2f));

        rig.Step();
        Assert.Equal(new Vector3(105, 95, 0), cursor.Transform.Position);
        Assert.Single(move.g_moveDatas);
        rig.Step();
        Assert.Equal(new Vector3(110, 90, 0), cursor.Transform.Position);
        rig.Step();
        Assert.Empty(move.g_moveDatas);
    }

    [Fact]
    public void The_scale_pulses_between_its_rates_and_goes_back_when_disabled()
    {
        var cursor = new SceneObject("cursor");
        cursor.Transform.LocalScale = new Vector3(2, 2, 1);
        var scale = cursor.AddComponent<ScaleEffect>();

        rig.Step(18);
        // The rate multiplies the scale the object had at the start, so at 1.15 the X scale is 2 *
        // 1.15 = 2.3.
        Assert.Equal(1.15f, scale._curScaleRate, 4);
        Assert.Equal(2 * scale._curScaleRate, cursor.Transform.LocalScale.X, 5);

        var rates = new List<float>();
        for (var i = 0; i < 80; i++)
        {
            rig.Step();
            rates.Add(scale._curScaleRate);
        }

        Assert.Equal(0.85f, rates.Min(), 4);
        Assert.Equal(1.15f, rates.Max(), 4);
        // Counting starts at the peak, and the fall from 1.15 to 0.85 takes about 36 frames; 80
        // frames therefore hold a trough and the next peak.
        Assert.InRange(rates.IndexOf(rates.Min()), 34, 39);

        scale.Enabled = false;
        Assert.Equal(new Vector3(2, 2, 1), cursor.Transform.LocalScale);
    }

    [Theory]
    [InlineData(30, 25, 35)]
    [InlineData(6, 4, 8)]
    public void The_zoom_swings_about_the_target_distance(float distance, float nearest, float farthest)
    {
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(1, 2, distance);
        var camera = new SceneObject("camera");
        var zoom = camera.AddComponent<ZoomEffect>();
        zoom.target = target.Transform;

        var distances = new List<float>();
        for (var i = 0; i < 200; i++)
        {
            rig.Step();
            distances.Add(target.Transform.Position.Z - camera.Transform.Position.Z);
        }

        Assert.Equal(nearest, distances.Min(), 3);
        Assert.Equal(farthest, distances.Max(), 3);
        Assert.Equal(new Vector2(1, 2), new Vector2(camera.Transform.Position.X, camera.Transform.Position.Y));
    }

    [Fact]
    public void A_zoom_aimed_at_itself_or_at_nothing_stays_put()
    {
        var camera = new SceneObject("camera");
        camera.Transform.Position = new Vector3(0, 0, 3);
        var zoom = camera.AddComponent<ZoomEffect>();
        // The first frame runs with no target and the second with the camera's own transform;
        // neither may move it.
        rig.Step();
        zoom.target = camera.Transform;
        rig.Step();

        Assert.Equal(new Vector3(0, 0, 3), camera.Transform.Position);
    }
}

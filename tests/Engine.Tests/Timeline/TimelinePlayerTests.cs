/*
 * Checks the timeline player by having clips write their callbacks to a list and comparing that
 * list with the expected sequence. Make builds the usual setup: assets that create recording
 * behaviours, a timeline holding them, and a player component on a fresh object. Tests then move
 * time directly with Advance or through whole frames with TestPlayer.Step, and look at the log,
 * the state and the time. The remaining tests cover how tracks and references find their objects,
 * and what happens when a clip throws or no timeline is set.
 */
using Engine.Runtime;
using Engine.Scene;
using Engine.Timeline;

namespace Engine.Tests.Timeline;

public class TimelinePlayerTests
{
    private sealed class RecordingAsset(string name, List<string> log, bool throwOnPlay = false) : ClipAsset
    {
        /// <summary>
        /// Returns a new behaviour at each call, but all of them write to the list passed to the
        /// asset, which keeps the order across clips.
        /// </summary>
        public override ClipBehaviour? CreateBehaviour(TimelinePlayer host) => new Recording(name, log, throwOnPlay);
    }

    private sealed class Recording(string name, List<string> log, bool throwOnPlay) : ClipBehaviour
    {
        public override void OnGraphStart() => log.Add($"{name} start");
        public override void OnGraphStop() => log.Add($"{name} stop");
        public override void OnPlay(ClipFrame frame)
        {
            // Written before the throw, so the call leaves an entry even when it fails.
            log.Add($"{name} play {frame.Time:0.##}");
            if (throwOnPlay) throw new InvalidOperationException("clip failed");
        }

        public override void OnPause(ClipFrame frame) => log.Add($"{name} pause");
        public override void PrepareFrame(ClipFrame frame) => log.Add($"{name} prepare {frame.Time:0.##}");
        /// <summary>
        /// Logs "-" when the track has no bound object or the binding is not a scene object.
        /// </summary>
        public override void ProcessFrame(ClipFrame frame, object? binding) =>
            log.Add($"{name} process {(binding as SceneObject)?.Name ?? "-"}");
    }

    /// <summary>
    /// Overrides the callbacks on the asset itself, without creating a separate behaviour, to check
    /// that they are forwarded.
    /// </summary>
    private sealed class SelfClip(List<string> log) : BehaviourClip
    {
        public override void OnPlay(ClipFrame frame) => log.Add("self play");
        public override void OnPause(ClipFrame frame) => log.Add("self pause");
    }

    /// <summary>
    /// Clip A covers seconds 0 to 1 and B seconds 1 to 2, so the timeline lasts 2 seconds. The
    /// second track holds a plain ClipAsset, which must add nothing to the log.
    /// </summary>
    private static (TimelinePlayer Player, List<string> Log) Make(TimelineWrap wrap = TimelineWrap.Hold)
    {
        var log = new List<string>();
        var data = new TimelineData { Name = "show" };
        var a = data.AddTrack("a", "Stage/Hero");
        a.Add(new RecordingAsset("A", log), 0, 1);
        a.Add(new RecordingAsset("B", log), 1, 1);
        data.AddTrack("empty").Add(new ClipAsset(), 0, 0.5);
        var player = new SceneObject("director").AddComponent<TimelinePlayer>();
        player.Timeline = data;
        player.Wrap = wrap;
        return (player, log);
    }

    [Fact]
    public void Callbacks_run_in_order_over_play_clip_changes_and_stop()
    {
        using var test = new TestPlayer();
        var (player, log) = Make();
        var stage = new SceneObject("Stage");
        new SceneObject("Hero", stage.Transform);
        test.Step();

        player.Play();
        // Play evaluates time 0 at once, without waiting for a frame. All behaviours get their
        // start call first, including B, which is not active yet.
        Assert.Equal(["A start", "B start", "A play 0", "A prepare 0", "A process Hero"], log);
        log.Clear();
        player.Advance(0.6f);
        player.Advance(0.6f);
        // Two advances of 0.6 reach 1.2, which is 0.2 into B, since clips see their local time. A
        // is paused before B plays and gets no further prepare or process call.
        Assert.Equal(["A prepare 0.6", "A process Hero", "A pause", "B play 0.2", "B prepare 0.2", "B process Hero"], log);
        log.Clear();
        player.Stop();
        // Only B is paused, as A already was when its clip ended; the stop calls then reach both.
        Assert.Equal(["B pause", "A stop", "B stop"], log);
        Assert.Equal((TimelineState.Stopped, 0d), (player.State, player.Time));
        Assert.Empty(player.Behaviours);
    }

    [Fact]
    public void Pause_pauses_the_active_clips_and_play_resumes_them_where_they_were()
    {
        using var test = new TestPlayer();
        var (player, log) = Make();
        test.Step();
        player.Play();
        test.Step(3, 0.1);
        player.Pause();
        // Frames that run while paused must not move the time: it stays at the three steps of 0.1
        // made before.
        test.Step(5, 0.1);
        Assert.Equal(0.3, player.Time, 5);
        log.Clear();
        player.Play();
        // Resuming calls play again at 0.3 but no start, because the behaviours were kept through
        // the pause. The "-" appears because no Stage/Hero exists in this test.
        Assert.Equal(["A play 0.3", "A prepare 0.3", "A process -"], log);
    }

    /// <summary>
    /// One jump of 2.5 seconds passes the end at 2. Hold stays at 2.0 and keeps B active while
    /// still playing, Loop carries on at 2.5 - 2 = 0.5 in A, and None stops, returns to 0 and
    /// raises Stopped once.
    /// </summary>
    [Theory]
    [InlineData(TimelineWrap.Hold, 2.5f, TimelineState.Playing, 2.0, "B")]
    [InlineData(TimelineWrap.Loop, 2.5f, TimelineState.Playing, 0.5, "A")]
    [InlineData(TimelineWrap.None, 2.5f, TimelineState.Stopped, 0.0, "")]
    public void Wrap_modes_at_the_end(TimelineWrap wrap, float seconds, TimelineState state, double time, string active)
    {
        using var test = new TestPlayer();
        var (player, log) = Make(wrap);
        var stopped = 0;
        player.Stopped += _ => stopped++;
        player.Play();
        player.Advance(seconds);
        Assert.Equal(state, player.State);
        Assert.Equal(time, player.Time, 5);
        Assert.Equal(wrap == TimelineWrap.None ? 1 : 0, stopped);
        var last = log.LastOrDefault(l => l.Contains("process", StringComparison.Ordinal) || l.Contains("stop", StringComparison.Ordinal)) ?? "";
        if (active.Length > 0) Assert.StartsWith(active + " process", last);
        // The jump leaves A at 0 and lands in A again at 0.5, yet wrapping round has to pause and
        // replay it. B is jumped over, so no pause of B may appear.
        if (wrap == TimelineWrap.Loop) Assert.Equal(["A pause", "A play 0.5"], log.Where(l => l.Contains("pause", StringComparison.Ordinal) || l.Contains("play 0.5", StringComparison.Ordinal)));
    }

    [Fact]
    public void Bindings_set_by_hand_win_and_paths_look_under_the_player_first()
    {
        using var test = new TestPlayer();
        var (player, _) = Make();
        var track = player.Timeline!.Tracks[0];
        Assert.Null(player.GetBinding(track));

        var sceneHero = new SceneObject("Hero", new SceneObject("Stage").Transform);
        Assert.Same(sceneHero, player.GetBinding(track));
        // The same path now exists twice, and the object under the player wins over the one at the
        // scene root.
        var localHero = new SceneObject("Hero", new SceneObject("Stage", player.Transform).Transform);
        Assert.Same(localHero, player.GetBinding(track));
        // An inactive object is passed over, so the search falls back to the scene.
        localHero.SetActive(false);
        Assert.Same(sceneHero, player.GetBinding(track));

        var other = new SceneObject("Other");
        player.SetBinding(track, other);
        Assert.Same(other, player.GetBinding(track));
        // A binding set by hand wins only while its object lives; after that the path decides
        // again, with the local hero still inactive.
        other.DestroyImmediate();
        Assert.Same(sceneHero, player.GetBinding(track));
    }

    [Fact]
    public void References_resolve_through_the_player_table_then_the_fallback()
    {
        using var test = new TestPlayer();
        var (player, _) = Make();
        var fallback = new SceneObject("fallback").Transform;
        var bound = new SceneObject("bound").Transform;
        var reference = new NodeReference("parent", fallback);
        Assert.Same(fallback, player.Resolve(reference));
        player.SetReference("parent", bound);
        Assert.Same(bound, player.Resolve(reference));
        // A destroyed entry in the table counts as absent, so the fallback takes over; with
        // neither entry nor fallback the result is null.
        bound.SceneObject.DestroyImmediate();
        Assert.Same(fallback, player.Resolve(reference));
        Assert.Null(player.Resolve(new NodeReference("none")));
        // The path written for an object has the same form that Make gives its track.
        Assert.Equal("Stage/Hero", ScenePath.Of(new SceneObject("Hero", new SceneObject("Stage").Transform).Transform));
    }

    [Fact]
    public void A_failing_clip_is_logged_and_the_others_still_run_and_self_clips_forward()
    {
        using var test = new TestPlayer();
        using var capture = new LogCapture();
        var log = new List<string>();
        var data = new TimelineData();
        var track = data.AddTrack();
        // This clip comes first on the track, so its exception would keep the second one from
        // running if it were not caught for each clip.
        track.Add(new RecordingAsset("Bad", log, throwOnPlay: true), 0, 1);
        track.Add(new SelfClip(log), 0, 1);
        var player = new SceneObject("d").AddComponent<TimelinePlayer>();
        player.Timeline = data;
        player.PlayOnStart = true;
        // A single frame is enough to start playing, and it evaluates time 0 although the step
        // lasts 0.1 seconds.
        test.Step(1, 0.1);
        Assert.True(player.IsPlaying);
        Assert.Contains("self play", log);
        // The failed play call does not drop the clip: it is still prepared, and it gets its stop
        // call at the end.
        Assert.Contains("Bad prepare 0", log);
        Assert.True(capture.Has(LogKind.Exception, "clip failed"));
        // Destroying the object has to end the playback as Stop would, pausing active clips before
        // stopping the behaviours.
        player.SceneObject.DestroyImmediate();
        Assert.Contains("self pause", log);
        Assert.Equal("Bad stop", log[^1]);
    }

    [Fact]
    public void Playing_without_a_timeline_is_logged()
    {
        using var test = new TestPlayer();
        using var capture = new LogCapture();
        var player = new SceneObject("d").AddComponent<TimelinePlayer>();
        player.Play();
        Assert.Equal(TimelineState.Stopped, player.State);
        Assert.True(capture.Has(LogKind.Warning, "no timeline"));
    }
}

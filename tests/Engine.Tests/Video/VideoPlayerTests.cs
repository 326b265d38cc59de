/*
 * Steps a VideoPlayer component frame by frame and checks its position, its playing state and the
 * start and end events it raises. The player's clock must follow real time whatever the game's
 * time scale, and disabling the component must stop it.
 */
using Engine.Scene;
using Engine.Video;

namespace Engine.Tests.Video;

public class VideoPlayerTests
{
    /// <summary>
    /// Each frame is 0.1 s of a 1 s video. Eleven frames pass the end once and leave a stopped
    /// player at 0; 25 looping frames pass it twice and stand at 2.5 - 2 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(false, 5, "start", true, 0.5f)]
    [InlineData(false, 11, "start,end", false, 0f)]
    [InlineData(true, 25, "start,end,end", true, 0.5f)]
    public void The_position_runs_in_real_time_and_the_end_is_signalled_each_time_it_is_reached(
        bool loop, int frames, string signals, bool playing, float time)
    {
        using var test = new TestPlayer();
        var video = new SceneObject("intro").AddComponent<VideoPlayer>();
        video.Length = 1f;
        video.Loop = loop;
        var seen = new List<string>();
        video.PlaybackStarted += v => seen.Add(v == video ? "start" : "?");
        video.LoopPointReached += v => seen.Add(v == video ? "end" : "?");
        test.Step();
        // On scaled time, five frames would reach 0.125 and not 0.5.
        test.Player.Time.Scale = 0.25f; // video keeps real time

        video.Play();
        test.Step(frames, 0.1);

        Assert.Equal(signals, string.Join(",", seen));
        Assert.Equal(playing, video.IsPlaying);
        Assert.Equal(time, video.Time, 3);
    }

    [Fact]
    public void Disabling_stops_and_a_disabled_player_does_not_start()
    {
        using var test = new TestPlayer();
        var video = new SceneObject("intro").AddComponent<VideoPlayer>();
        video.Length = 1f;
        int starts = 0;
        video.PlaybackStarted += _ => starts++;
        test.Step();
        video.Play();
        test.Step(2, 0.1);

        video.Enabled = false;
        Assert.False(video.IsPlaying);
        // Play on a disabled player is ignored without an event, so the count stays at the one
        // earlier start.
        video.Play();

        Assert.False(video.IsPlaying);
        Assert.Equal(1, starts);
    }
}

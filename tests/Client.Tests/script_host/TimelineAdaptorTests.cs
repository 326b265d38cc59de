/*
 * Checks that the host's timeline player can drive a clip written in script. The script classes
 * are created by invoking factory methods in the domain, and their NativeBase adaptors are placed
 * on a track like host clips. The player then calls the adaptors, which forward to the script
 * overrides, and these append to ClipLog for the test to read back.
 */
using Client.ScriptHost;
using Client.Tests.Core;
using Engine.Scene;
using Engine.Timeline;
using ScriptVM;

namespace Client.Tests.ScriptHost;

[Collection(ProcessWideState.Name)]
public sealed class TimelineAdaptorTests : IDisposable
{
    private const string Source = """
        using System.Collections.Generic;
        using Engine.Timeline;

        public static class ClipLog
        {
            public static List<string> Lines = new List<string>();
            public static string Read() { var text = string.Join(",", Lines); Lines.Clear(); return text; }
        }

        public class Flash : BehaviourClip
        {
            public override void OnGraphStart() { ClipLog.Lines.Add("start"); }
            public override void OnPlay(ClipFrame frame) { ClipLog.Lines.Add("play"); base.OnPlay(frame); }
            public override void ProcessFrame(ClipFrame frame, object binding) { ClipLog.Lines.Add("process"); }
            public override void OnPause(ClipFrame frame) { ClipLog.Lines.Add("pause"); }
        }

        public class Quiet : ClipBehaviour
        {
            public override void OnPlay(ClipFrame frame) { ClipLog.Lines.Add("quiet play"); }
        }

        public class MakesQuiet : ClipAsset
        {
            public override ClipBehaviour CreateBehaviour(TimelinePlayer host) => new Quiet();
        }

        public static class Clips
        {
            public static object Flash() => new Flash();
            public static object MakesQuiet() => new MakesQuiet();
        }
        """;

    private static readonly Lazy<byte[]> Assembly = new(() => ScriptFixture.Compile(Source, "TimelineFixture"));

    private readonly EngineRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_script_clip_is_driven_by_the_timeline_player_and_a_script_asset_yields_no_behaviour()
    {
        var domain = ScriptHostSetup.Domain(Assembly.Value);
        // Invoke returns the script object, but the track takes a ClipAsset, so the adaptor behind
        // it is what gets added.
        var flash = (ClipAsset)((ScriptObject)domain.Invoke("Clips", "Flash", null)!).NativeBase!;
        var asset = (ClipAsset)((ScriptObject)domain.Invoke("Clips", "MakesQuiet", null)!).NativeBase!;
        Assert.IsType<ILBasePlayableBehaviourAdapter.Adaptor>(flash);
        Assert.IsType<ILPlayableAssetAdapter.Adaptor>(asset);

        var data = new TimelineData { Name = "show" };
        var track = data.AddTrack("fx");
        track.Add(flash, 0, 1);
        track.Add(asset, 1, 1);
        var player = new SceneObject("director").AddComponent<TimelinePlayer>();
        player.Timeline = data;

        player.Play();
        // Two clips are on the track but there is one behaviour: the one from Flash. MakesQuiet's
        // CreateBehaviour override yields nothing here, which is also why "quiet play" is missing
        // from the log.
        Assert.Single(player.Behaviours);
        player.Advance(0.5f);
        // The steps add up to 0.5, 1.1 and 1.7. This one passes the end of Flash at 1, which
        // brings the pause, while the second clip runs until 2, so the player is still playing at
        // the end.
        player.Advance(0.6f);
        player.Advance(0.6f);

        Assert.Equal("start,play,process,process,pause", domain.Invoke("ClipLog", "Read", null));
        Assert.Equal(TimelineState.Playing, player.State);
    }
}

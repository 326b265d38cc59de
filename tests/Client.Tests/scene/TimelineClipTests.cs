/*
 * Drives timeline clips that load objects, play animations, play sounds and move a node, and
 * checks what they leave behind. The constructor starts a rig, replaces the static loaders of
 * SceneResources with ones that record names, and builds Root/Stage/Hero with an animated child.
 * Most tests hand one clip asset to Play, advance time with rig.Step, then inspect the scene, the
 * recorded names or the log. As the loaders are static, the newest instance of this class receives
 * their calls.
 */
using Client.Scene;
using Client.Tests.Core;
using Engine.Animation;
using Engine.Audio;
using Engine.Maths;
using Engine.Runtime;
using Engine.Scene;
using Engine.Timeline;

namespace Client.Tests.Scene;

[Collection(ProcessWideState.Name)]
public sealed class TimelineClipTests : IDisposable
{
    private readonly SceneRig rig;
    private readonly List<string> returned = [];
    private readonly List<string> loaded = [];
    private readonly Transform hero;
    private readonly ClipPlayer animation;

    /// <summary>
    /// xUnit accepts a single public constructor on a test class, so the choice between playing and
    /// editing mode sits in the private one, which EditingTools calls with false.
    /// </summary>
    public TimelineClipTests() : this(true)
    {
    }

    private TimelineClipTests(bool isPlaying)
    {
        rig = new SceneRig(isPlaying);
        SceneResources.ReturnObj = name => returned.Add(name ?? "");
        SceneResources.LoadObjSync = (name, _, type) =>
        {
            loaded.Add(name ?? "");
            // The name "missing" plays a failed load. An object gets a prefixed name, so a test
            // that loads fx_fire looks for "made fx_fire".
            return name == "missing" ? null : type == typeof(SoundClip) ? new SoundClip(name!, 44100, 44100) : new SceneObject("made " + name);
        };
        var root = new SceneObject("Root");
        var stage = new SceneObject("Stage", root.Transform);
        hero = new SceneObject("Hero", stage.Transform).Transform;
        animation = new SceneObject("model", hero).AddComponent<ClipPlayer>();
        animation.PlayOnStart = false;
        foreach (var state in new[] { "idle", "run", "arrive" })
        {
            var clip = new KeyframeClip(state) { Wrap = ClipWrap.Loop };
            clip.Add("", TransformProperty.Scale, new Vector3Key(0, Vector3.One), new Vector3Key(1, Vector3.One));
            animation.AddClip(clip);
        }
    }

    public void Dispose() => rig.Dispose();

    /// <summary>A timeline with one clip from 0.1 s for <paramref name="length"/> seconds, playing.</summary>
    private TimelinePlayer Play(ClipAsset asset, double length = 1, Action<TimelinePlayer>? setup = null)
    {
        var data = new TimelineData();
        data.AddTrack("track").Add(asset, 0.1, length);
        // Leaves one second after the clip: with length 1 the clip spans 0.1 to 1.1 s and the
        // timeline lasts until 2.1 s. A clip's cleanup can thus be seen while the timeline is
        // still playing.
        data.Duration = 0.1 + length + 1;
        var player = new SceneObject("director").AddComponent<TimelinePlayer>();
        player.Timeline = data;
        setup?.Invoke(player);
        player.Play();
        return player;
    }

    [Fact]
    public void A_resolved_node_rewrites_the_saved_path_and_the_load_clip_parents_then_returns_its_instance()
    {
        var asset = new AddGoClipAsset { path = "Old/Path", goResName = "fx_fire", parentNode = new NodeReference("parent", hero) };
        var director = Play(asset);
        // Checked before any step, so the rewrite has to happen while Play builds the timeline,
        // not when the clip starts at 0.1 s.
        Assert.Equal("Root/Stage/Hero", asset.path);
        rig.Step(2);
        var made = hero.Find("made fx_fire");
        Assert.NotNull(made);

        rig.Step(10);
        Assert.True(made!.SceneObject.IsDestroyed);
        Assert.Equal(["fx_fire"], returned);
        Assert.Equal(TimelineState.Playing, director.State);
    }

    [Fact]
    public void A_node_missing_at_build_is_found_by_its_saved_path_at_play()
    {
        // A reference without a target leaves the saved path as the way to the node. Two tracks
        // are used because both clips cover the same second.
        var load = new AddGoClipAsset { path = "Root/Stage/Hero", goResName = "fx", parentNode = new NodeReference("gone") };
        var ani = new PlayAniClipAsset { path = "Root/Stage/Hero", aniName = "run", fadeTime = 0, parentNode = new NodeReference("gone") };
        var data = new TimelineData();
        data.AddTrack().Add(load, 0.1, 1);
        data.AddTrack().Add(ani, 0.1, 1);
        var director = new SceneObject("director").AddComponent<TimelinePlayer>();
        director.Timeline = data;
        director.Play();
        rig.Step(2);

        Assert.NotNull(hero.Find("made fx"));
        Assert.True(animation.IsStatePlaying("run"));
        Assert.Equal(1f, animation["run"]!.Weight);
    }

    [Fact]
    public void An_animation_clip_cross_fades_when_it_has_a_fade_and_logs_a_missing_node()
    {
        // Something must already be playing to fade from. The 0.5 s fade begins at 0.1 s, so two
        // steps land inside it and both states are still active.
        animation.Play("idle");
        Play(new PlayAniClipAsset { aniName = "run", fadeTime = 0.5f, parentNode = new NodeReference("p", hero) });
        rig.Step(2);
        Assert.True(animation.IsStatePlaying("run") && animation.IsStatePlaying("idle"));
        Assert.InRange(animation["run"]!.Weight, 0.01f, 0.99f);

        Play(new PlayAniClipAsset { path = "Nowhere/Node", aniName = "run" });
        rig.Step(2);
        Assert.Contains("找不到父节点对象>Nowhere/Node", rig.Log.Of(LogKind.Error));
    }

    [Fact]
    public void A_sound_clip_plays_on_its_own_object_and_returns_the_sound_at_its_end()
    {
        // A looping sound does not run out by itself, so the destruction checked below must come
        // from the clip's end.
        Play(new PlayAudioClipAsset { audioResName = "snd_boom", loop = true });
        rig.Step(2);
        var obj = SceneObject.Find("playable_snd")!;
        var source = obj.GetComponent<SoundSource>()!;
        Assert.True(source.IsPlaying && source.Loop);

        rig.Step(10);
        Assert.True(obj.IsDestroyed);
        Assert.Equal(["snd_boom"], returned);
    }

    [Fact]
    public void With_sound_effects_off_the_sound_clip_neither_loads_nor_returns()
    {
        rig.Player.Prefs.SetInt(PlayAudioClipBehaviour.SoundSettingKey, 0);
        Play(new PlayAudioClipAsset { audioResName = "snd_boom" });
        // Goes past the clip's end at 1.1 s, to show that a sound which was not loaded is not
        // returned there either.
        rig.Step(14);
        Assert.Empty(loaded);
        Assert.Empty(returned);
        Assert.Null(SceneObject.Find("playable_snd"));
    }

    [Fact]
    public void A_missing_resource_is_still_returned_once_at_the_pause()
    {
        // The loader gives null here, so there is no instance to destroy, yet the name must still
        // go back once.
        Play(new AddGoClipAsset { goResName = "missing", parentNode = new NodeReference("p", hero) });
        rig.Step(14);
        Assert.Equal(["missing"], returned);
    }

    [Fact]
    public void A_move_clip_walks_the_points_and_plays_the_arrival_state_at_the_end()
    {
        // The path has two legs of 5 units, along +Z and then +X, covered in 1 s. The clip lasts 2
        // s, so the move finishes inside it and the arrival state gets its turn. With yaw 0 facing
        // +Z, the last leg gives 90 degrees.
        hero.Position = Vector3.Zero;
        Play(new TweenMoveClipAsset
        {
            moveAniName = "run",
            moveEndAni = "arrive",
            movePath = [new Vector3(0, 0, 5), new Vector3(5, 0, 5)],
            moveTime = 1,
            parentNode = new NodeReference("p", hero),
        }, length: 2);
        rig.Step(2);
        Assert.True(animation.IsStatePlaying("run"));

        rig.Step(12);
        Assert.True(Vector3.NearlyEqual(new Vector3(5, 0, 5), hero.Position));
        Assert.True(animation.IsStatePlaying("arrive"));
        Assert.Equal(90f, hero.EulerAngles.Y, 1); // facing along the last leg
    }

    [Fact]
    public void A_move_clip_paused_half_way_stays_there_without_the_arrival_state()
    {
        hero.Position = Vector3.Zero;
        var director = Play(new TweenMoveClipAsset
        {
            moveAniName = "run",
            moveEndAni = "arrive",
            movePath = [new Vector3(0, 0, 10)],
            moveTime = 1,
            parentNode = new NodeReference("p", hero),
        }, length: 2);
        rig.Step(6);
        director.Pause();
        var where = hero.Position;
        // Proves the pause fell in mid-move; a hero that had not started or had already arrived
        // would make the checks below meaningless.
        Assert.InRange(where.Z, 1f, 9f);

        rig.Step(15);
        Assert.Equal(where, hero.Position);
        Assert.False(animation.IsStatePlaying("arrive"));
    }

    [Fact]
    public void In_editing_tools_the_clips_do_nothing()
    {
        // Builds a second instance of this class, whose constructor takes over the static loaders.
        // The lists to check are therefore those of tools.Test, not of this instance.
        using var tools = new EditingTools();
        tools.Test.Play(new AddGoClipAsset { goResName = "fx", parentNode = new NodeReference("p", tools.Test.hero) });
        tools.Test.rig.Step(14);
        Assert.Empty(tools.Test.loaded);
        Assert.Empty(tools.Test.returned);
    }

    private sealed class EditingTools : IDisposable
    {
        public TimelineClipTests Test { get; } = new(isPlaying: false);

        public void Dispose() => Test.Dispose();
    }
}

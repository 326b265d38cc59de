/*
 * Tests components that create or reveal things over time: the two template copiers, DelaySpawner,
 * PlaySound and Delay. The constructor seeds the random source and replaces the static resource
 * functions with versions that record requests, loads and returns, so a test can follow a resource
 * from request to return. Time moves only through rig.Step and rig.Run, which makes delays exact
 * to a frame of 0.1 s.
 */
using Client.Content.Resources;
using Client.Scene;
using Client.Tests.Core;
using Engine.Audio;
using Engine.Maths;
using Engine.Runtime;
using Engine.Scene;

namespace Client.Tests.Scene;

[Collection(ProcessWideState.Name)]
public sealed class SpawningEffectTests : IDisposable
{
    private readonly SceneRig rig = new();
    private readonly List<string> returned = [];
    private readonly List<(string? Name, string? Dep, Type? Type)> loads = [];
    private readonly List<(string? Name, ResPriority Priority, bool Logic)> requests = [];

    /// <summary>
    /// Runs after the rig has been built, whose constructor resets the same static state and would
    /// otherwise wipe the seed and the functions.
    /// </summary>
    public SpawningEffectTests()
    {
        SceneRandom.Seed(7);
        SceneResources.ReturnObj = name => returned.Add(name ?? "");
        SceneResources.Request = (name, _, priority, logic) => requests.Add((name, priority, logic));
        SceneResources.LoadObjSync = (name, dep, type) =>
        {
            loads.Add((name, dep, type));
            // Three outcomes for the tests to choose from by name: a sound clip, a failed load, or
            // a new object whose name shows what was asked for.
            return name switch
            {
                "snd_hit" => new SoundClip("snd_hit", 44100, 44100),
                "missing" => null,
                _ => new SceneObject("made " + name),
            };
        };
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The object is inactive during setup, so the spawner wakes with its fields set. The template
    /// is a child with an offset of its own, which lets tests see that copies start from it.
    /// Callers assign it before the first frame.
    /// </summary>
    private static (T Spawner, SceneObject Template) Instancer<T>(Action<T> setup) where T : Component, new()
    {
        var obj = new SceneObject("spawner");
        obj.SetActive(false);
        var template = new SceneObject("template", obj.Transform);
        template.Transform.LocalPosition = new Vector3(0, 1, 0);
        var spawner = obj.AddComponent<T>();
        setup(spawner);
        obj.SetActive(true);
        return (spawner, template);
    }

    /// <summary>
    /// Copies are siblings of the template, so they are found as its parent's other children.
    /// </summary>
    private static Transform[] Copies(SceneObject template) =>
        template.Transform.Parent!.Children.Where(c => c != template.Transform).ToArray();

    [Fact]
    public void Random_instances_spread_round_the_ellipse_in_shuffled_order_and_stop_at_the_count()
    {
        // Four copies are 90 degrees apart on an ellipse with half axes 2 along x and 1 along z.
        var (spawner, template) = Instancer<TeskRandomInstance>(s =>
        {
            s.Num = 4;
            s.a = 2;
            s.b = 1;
            s.RandomTime = 0.5f;
            s.rotRange = new Vector2(10, 20);
        });
        spawner.templet = template;
        rig.Step();

        // Angle i·90°: direction of each offset, as the index of its quarter.
        int Quarter(Vector3 p) => MathF.Abs(p.X) > MathF.Abs(p.Z) ? (p.X > 0 ? 0 : 2) : (p.Z > 0 ? 1 : 3);
        var quarters = spawner.posList.Select(Quarter).ToArray();
        Assert.Equal([0, 1, 2, 3], quarters.Order());
        Assert.All(quarters.Select((q, i) => (q, i)), e => Assert.NotEqual(e.i, e.q)); // the shuffle moves every entry
        Assert.All(spawner.posList, p => Assert.True(MathF.Abs(p.X) <= 2.0001f && MathF.Abs(p.Z) <= 1.0001f && p.Y == 0));

        // At 0.5 s each, four copies need 2 s. The extra second would reveal a fifth.
        rig.Run(3);
        var copies = Copies(template);
        Assert.Equal(4, copies.Length);
        Assert.Equal(4, spawner.timeNow);
        for (int i = 0; i < 4; i++)
        {
            // Copies use the shuffled offsets in list order, each added to the template's
            // position.
            Assert.True(Vector3.NearlyEqual(new Vector3(0, 1, 0) + spawner.posList[i], copies[i].LocalPosition));
            Assert.InRange(copies[i].LocalEulerAngles.Y, 9.99f, 20.01f);
        }
    }

    [Fact]
    public void A_template_that_is_not_a_child_is_refused()
    {
        var (spawner, _) = Instancer<RandomInstance>(s => s.RandomTime = 1);
        var stranger = new SceneObject("stranger");
        // Goes through the property, which checks the parent. Other tests set the templet field
        // directly. The spawner's own object is refused too, as it is not its own child.
        spawner.Templet = stranger;
        Assert.Null(spawner.Templet);
        Assert.Contains(rig.Log.Of(LogKind.Error), e => e.Contains("must be a child node of the current object"));
        spawner.Templet = spawner.SceneObject;
        Assert.Null(spawner.Templet);
    }

    [Fact]
    public void Stepped_positions_are_whole_centred_steps_that_never_repeat_and_copying_goes_on_until_destroyed()
    {
        // The range from 0 to 4 is centred to -2 to 2, and a step of 1 leaves five possible
        // values.
        var (spawner, template) = Instancer<RandomInstance>(s =>
        {
            s.RandomTime = 0.1f;
            s.PosQuater = 1;
            s.RandomPos1 = new Vector3(0, 0, 0);
            s.RandomPos2 = new Vector3(4, 0, 0);
        });
        spawner.templet = template;
        rig.Step(31);

        var xs = Copies(template).Select(c => c.LocalPosition.X).ToArray();
        // About 31 copies could be made in 3.1 s. The lower bound leaves room for start-up and
        // rounding.
        Assert.True(xs.Length >= 25, $"{xs.Length} copies");
        Assert.All(xs, x => Assert.True(x == MathF.Truncate(x) && x >= -2 && x <= 2, $"x = {x}"));
        // Only neighbours are compared: a value may come back later, but not twice in a row.
        Assert.All(xs.Zip(xs.Skip(1)), p => Assert.NotEqual(p.First, p.Second));

        // Destroys the component alone, so the object and its copies remain to be counted.
        EngineObject.DestroyImmediate(spawner);
        var count = Copies(template).Length;
        rig.Step(10);
        Assert.Equal(count, Copies(template).Length);
    }

    /// <summary>
    /// The ranges hold 1, 1.5 and 0.5 steps, so 0 is the only possible result. Since that is also
    /// the last value, drawing until it differs would never end; the method must return it anyway.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0f, 1.5f, 1f)]
    [InlineData(0f, 0.5f, 1f)]
    public void A_range_with_fewer_than_two_steps_does_not_redraw_for_ever(float bound1, float bound2, float step)
    {
        Assert.Equal(0f, RandomInstance.Step(bound1, bound2, step, last: 0f));
    }

    [Fact]
    public void The_delay_spawner_spawns_after_each_delay_and_returns_every_name_it_tried()
    {
        var parent = new SceneObject("slot");
        // Covers no delay, a delay, a failed load and an empty name in one spawner.
        var spawner = SceneRig.Make<DelaySpawner>("delays", d => d.delays =
        [
            new() { delay = 0, resName = "now", parent = parent.Transform },
            new() { delay = 1, resName = "later", parent = parent.Transform },
            new() { delay = 0.5f, resName = "missing" },
            new() { delay = 0, resName = "" },
        ]);
        rig.Step();
        Assert.Equal(["now"], parent.Transform.Children.Select(c => c.Name.Replace("made ", "")));
        // Brings the total to about 1.3 s, past the longest delay.
        rig.Run(1.2);
        Assert.Equal(["now", "later"], parent.Transform.Children.Select(c => c.Name.Replace("made ", "")));
        Assert.All(loads, l => Assert.Equal((null, null), (l.Dep, l.Type)));

        EngineObject.DestroyImmediate(spawner.SceneObject);

        // A name is returned even if its load gave null, while the empty name is not. Sorting
        // makes the check independent of the order of return.
        Assert.Equal(["later", "missing", "now"], returned.Order(StringComparer.Ordinal));
        // The spawned objects belong to the slot, so they outlive the spawner.
        Assert.Equal(2, parent.Transform.ChildCount);
    }

    [Fact]
    public void A_sound_is_requested_at_once_played_after_its_delay_and_returned_when_destroyed()
    {
        var sound = SceneRig.Make<PlaySound>("snd", s =>
        {
            s.snd = "snd_hit";
            s.loop = true;
            s.delay = 1;
        });
        rig.Step();
        // The request goes out before the delay is over, so loading can start early; the sound
        // source does not exist until it is time to play.
        Assert.Equal([("snd_hit", ResPriority.Async, true)], requests);
        Assert.Null(sound.GetComponent<SoundSource>());

        rig.Run(1.1);
        var source = sound.GetComponent<SoundSource>()!;
        Assert.True(source.IsPlaying && source.Loop);
        // Single also proves that the clip was loaded only once. The name is passed as the
        // dependency as well, unlike the delay spawner, which passes null.
        Assert.Equal(("snd_hit", "snd_hit", typeof(SoundClip)), loads.Single());

        EngineObject.DestroyImmediate(sound.SceneObject);
        Assert.False(source.IsPlaying);
        Assert.Equal(["snd_hit"], returned);
    }

    [Fact]
    public void A_sound_destroyed_before_its_delay_never_plays_nor_returns()
    {
        var sound = SceneRig.Make<PlaySound>("snd", s =>
        {
            s.snd = "snd_hit";
            s.delay = 1;
        });
        rig.Step();
        // The sound was requested but not yet loaded, so there is nothing to return, and the
        // pending delay must not fire in the two seconds that follow.
        EngineObject.DestroyImmediate(sound.SceneObject);
        rig.Run(2);
        Assert.Empty(loads);
        Assert.Empty(returned);
    }

    [Fact]
    public void A_delay_hides_its_target_and_shows_it_again_even_when_the_target_is_its_own_object()
    {
        var other = new SceneObject("other");
        SceneRig.Make<Delay>("delay", d => { d.delayTime = 0.5f; d.target = other; });
        // Without a target the component hides its own object. Its timer must therefore keep
        // running while that object is inactive, or it would never show again.
        var self = SceneRig.Make<Delay>("self", d => d.delayTime = 0.5f);
        rig.Step();
        Assert.False(other.ActiveSelf || self.SceneObject.ActiveSelf);
        rig.Run(0.6);
        Assert.True(other.ActiveSelf && self.SceneObject.ActiveSelf);
    }
}

/*
 * Runs the scene's visual effect components frame by frame and checks what they do to materials,
 * transforms and object lifetime. Each test builds objects, then calls rig.Step with a number of
 * frames and mostly a frame length in seconds, and reads the result between steps. Expected values
 * depend on the exact frame, since a component starts in its first frame and delays count from
 * there. The Effect helper builds the usual object with one mesh and one effect.
 */
using Client.Scene;
using Client.Tests.Core;
using Engine.Maths;
using Engine.Particles;
using Engine.Render;
using Engine.Scene;

namespace Client.Tests.Scene;

[Collection(ProcessWideState.Name)]
public sealed class EffectBehaviourTests : IDisposable
{
    private readonly SceneRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>An object with a mesh and a material of the shader, and the effect added with its settings.</summary>
    private static (T Effect, MeshVisual Mesh, Material Shared) Effect<T>(string shader, Action<T>? setup = null) where T : Component, new()
    {
        var obj = new SceneObject("fx");
        // Kept inactive until setup has run, so the effect starts with its final settings and with
        // the mesh material in place.
        obj.SetActive(false);
        var mesh = obj.AddComponent<MeshVisual>();
        var shared = new Material(shader);
        mesh.Material = shared;
        var effect = obj.AddComponent<T>();
        setup?.Invoke(effect);
        obj.SetActive(true);
        // The shared material is returned beside the mesh because an effect may give the mesh a
        // material of its own; tests compare the two.
        return (effect, mesh, shared);
    }

    /// <summary>
    /// The rows are a delayed spawn that is later recycled, a negative recycle delay that leaves
    /// the object alive, and an immediate spawn that is recycled first.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, false, true, false)]
    [InlineData(0.5f, -1f, false, true, true)]
    [InlineData(0f, 1f, true, true, false)]
    public void Effects_appear_after_their_spawn_delay_and_recycle_after_theirs(float spawnDelay, float recycleDelay, bool visibleAtFirst, bool visibleLater, bool aliveAtEnd)
    {
        var (effect, _, _) = Effect<BaseEffectMono>(BuiltInShaders.Unlit, e =>
        {
            e.SpawnDelay = spawnDelay;
            e.RecycleDelay = recycleDelay;
        });
        var obj = effect.SceneObject;

        rig.Step(2, 0.25); // started at 0.25, now 0.5
        Assert.Equal(visibleAtFirst, obj.ActiveSelf && !obj.IsDestroyed);
        rig.Step(1, 0.25); // 0.75: the spawn delay is over
        Assert.Equal(visibleLater, obj.ActiveSelf && !obj.IsDestroyed);
        rig.Step(3, 0.25); // 1.5: still there
        // The recycle delay counts from the spawn. In the first row the object appears at 0.75 and
        // lasts until 1.75, so it is still there at 1.5. In the third row it starts at 0.25 and is
        // gone after 1.25.
        Assert.Equal(recycleDelay < 0 || spawnDelay > 0, !obj.IsDestroyed);
        rig.Step(4, 0.25); // 2.5
        Assert.Equal(aliveAtEnd, !obj.IsDestroyed);
    }

    [Fact]
    public void The_rim_light_fades_in_stays_and_falls_on_its_own_material()
    {
        var (rim, mesh, shared) = Effect<Hobran_TransRimShaderInOut>(BuiltInShaders.RimLight, r => r.Str = 2);
        // Frame counts are relative to the entry before, so the checks come after frames 1, 2, 3,
        // 5, 8 and 10. From frame 5 the value loses 0.5 per half-second frame: 1.5, then 0 three
        // frames later, then -1, as it is not held at zero.
        var expected = new (int Frames, float Value)[] { (1, 1f), (1, 1f), (1, 2f), (2, 1.5f), (3, 0f), (2, -1f) };
        foreach (var (frames, value) in expected)
        {
            rig.Step(frames, 0.5);
            Assert.Equal(value, mesh.Material!.GetFloat(Hobran_TransRimShaderInOut.PowerProperty), 4);
        }

        // The shared material must stay untouched, or other users of it would glow too.
        Assert.False(shared.HasProperty(Hobran_TransRimShaderInOut.PowerProperty));
        rim.Str = 5;
        // Goes back to the strength of 2 the effect started with, so the 5 set just before is
        // discarded, and the elapsed time returns to zero.
        rim.reset();
        Assert.Equal((2f, 0f), (rim.mCurrStr, rim.mTimeGoes));
        Assert.Equal(2f, rim.Str);
    }

    [Fact]
    public void A_rim_light_without_fade_out_time_goes_out_instead_of_to_infinity()
    {
        // A fade-out time of zero cannot serve as a divisor; the effect has to end at 0 instead.
        var (_, mesh, _) = Effect<Hobran_TransRimShaderInOut>(BuiltInShaders.RimLight, r => r.FadeOut = 0);
        rig.Step(6, 0.5);
        Assert.Equal(0f, mesh.Material!.GetFloat(Hobran_TransRimShaderInOut.PowerProperty));
    }

    [Fact]
    public void Overlapping_hit_flashes_give_each_renderer_back_its_own_colour()
    {
        var root = new SceneObject("hit");
        root.SetActive(false);
        var body = root.AddComponent<MeshVisual>();
        body.Material = new Material(BuiltInShaders.HitFlash);
        body.Material.SetColor(ChangeColorEffect.ColorProperty, Color.Green);
        var arm = new SceneObject("arm", root.Transform).AddComponent<MeshVisual>();
        arm.Material = new Material(BuiltInShaders.HitFlash);
        arm.Material.SetColor(ChangeColorEffect.ColorProperty, Color.Yellow);
        var sparks = new SceneObject("sparks", root.Transform);
        sparks.AddComponent<ParticleSource>();
        var sparkVisual = sparks.AddComponent<ParticleVisual>();
        sparkVisual.Material = new Material(BuiltInShaders.Sprite);
        var flash = root.AddComponent<ChangeColorEffect>();
        // The flashes overlap: the second begins while the first is still showing. The end of the
        // first must not restore the colours early, and the second must not take red for the
        // original colour.
        flash.colorEfts = [new() { delay = 0, color = Color.Red, keepTime = 1 }, new() { delay = 0.5f, color = Color.Blue, keepTime = 1 }];
        root.SetActive(true);

        Color ColourOf(MeshVisual v) => v.Material!.GetColor(ChangeColorEffect.ColorProperty);
        float Hit(MeshVisual v) => v.Material!.GetFloat(ChangeColorEffect.HitProperty);

        rig.Step(2, 0.25); // a zero delay still waits for the next frame
        Assert.Equal((Color.Red, Color.Red, 1f), (ColourOf(body), ColourOf(arm), Hit(arm)));
        rig.Step(1, 0.25);
        Assert.Equal(Color.Blue, ColourOf(body));
        rig.Step(3, 0.25); // the first flash has ended, the second still runs
        Assert.Equal((Color.Blue, 1f), (ColourOf(arm), Hit(arm)));
        rig.Step(2, 0.25);
        // Two seconds in, both flashes are over. Each mesh has its own colour back, which one
        // remembered colour for the whole object could not give.
        Assert.Equal((Color.Green, Color.Yellow, 0f, 0f), (ColourOf(body), ColourOf(arm), Hit(body), Hit(arm)));
        Assert.Equal(Color.Green, flash.originColor);
        // The particle visual sits under the same root but is left out, so its material never
        // gains the hit property.
        Assert.False(sparkVisual.Material!.HasProperty(ChangeColorEffect.HitProperty));
    }

    [Fact]
    public void Destroying_a_hit_flash_stops_its_pending_flashes()
    {
        var (flash, mesh, _) = Effect<ChangeColorEffect>(BuiltInShaders.HitFlash, f => f.colorEfts = [new() { delay = 1, color = Color.Red, keepTime = 1 }]);
        // One frame starts the effect and leaves its flash waiting on the one-second delay. The
        // ten frames after the destruction last 2.5 seconds, long enough for a surviving flash to
        // show.
        rig.Step();
        EngineObject.DestroyImmediate(flash);
        rig.Step(10, 0.25);
        Assert.False(mesh.Material!.HasProperty(ChangeColorEffect.HitProperty));
    }

    [Fact]
    public void Dissolve_starts_after_its_start_time_and_keeps_rising()
    {
        var (_, mesh, _) = Effect<DissolveCtr>(BuiltInShaders.Dissolve);
        // The fallback of -1 tells a property that was never set from one written as 0.
        float Amount() => mesh.Material!.GetFloat(DissolveCtr.AmountProperty, -1);

        rig.Step(4, 0.25); // the clock reached 1 only in the last frame's update
        Assert.Equal(0f, Amount());
        rig.Step(12, 0.25);
        // Twelve frames of 0.25 at a third per second add up to 1. The lower bound leaves room for
        // one frame less, which gives about 0.917.
        Assert.InRange(Amount(), 0.9f, 1.01f);
        var before = Amount();
        rig.Step(1, 0.25);
        Assert.Equal(before + 0.25f / 3f, Amount(), 4);
    }

    [Fact]
    public void Fading_sets_the_seconds_left_as_alpha_and_removes_the_object_at_the_end()
    {
        var (fade, mesh, _) = Effect<FadeInOut>(BuiltInShaders.FadeAlpha);
        mesh.Material!.SetColor(FadeInOut.ColorProperty, new Color(0.2f, 0.4f, 0.6f, 1));
        rig.Step(1, 0.5);
        // Alpha holds seconds, not a share, so it may exceed 1: it is 2 after the first frame and
        // 1 after two more half-second frames. Red, green and blue keep the values set above.
        Assert.Equal(2f, mesh.Material.GetColor(FadeInOut.ColorProperty).A, 4);
        rig.Step(2, 0.5);
        var c = mesh.Material.GetColor(FadeInOut.ColorProperty);
        Assert.Equal((0.2f, 1f), (c.R, c.A));
        Assert.Equal(1f, mesh.Material.GetColor(FadeInOut.OutlineProperty).A, 4);
        rig.Step(3, 0.5);
        Assert.True(fade.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_fade_without_material_switches_itself_off()
    {
        var fade = new SceneObject("bare").AddComponent<FadeInOut>();
        // Five seconds would be long enough for a normal fade to remove its object, yet here only
        // the component is disabled.
        rig.Step(10, 0.5);
        Assert.False(fade.Enabled);
        Assert.False(fade.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Textures_scroll_spinners_turn_and_particle_scalers_scale()
    {
        var (uv, mesh, _) = Effect<UVAnim>(BuiltInShaders.UvScroll, u => u.scrollSpeed_Y = -1);
        var spin = SceneRig.Make<SelfRotate>("spin", s => s.y = 90);
        var fx = new SceneObject("particles");
        fx.SetActive(false);
        var inner = new SceneObject("inner", fx.Transform);
        inner.AddComponent<ParticleSource>();
        // Set while the object is still inactive, so the scaler finds its size when it starts.
        fx.AddComponent<TeskParticleScaler>().ScaleSize = 3;
        fx.SetActive(true);

        rig.Step(4, 0.25);

        // Four frames make one second, so the offsets equal the speeds: -1 for Y as set here, and
        // 0.5 for X, which the test leaves at its default. The spinner likewise turns its 90
        // degrees.
        Assert.Equal(new Vector2(0.5f, -1f), mesh.Material!.MainTextureOffset);
        Assert.Equal(uv.vec2, mesh.Material.MainTextureOffset);
        Assert.Equal(90f, spin.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(new Vector3(3, 3, 3), inner.Transform.LocalScale);
    }
}

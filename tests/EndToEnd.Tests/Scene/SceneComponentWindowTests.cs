/*
 * Builds small scenes from quads, lets the scene components act on them for a few frames, and
 * checks pixels of a screenshot taken in a real window. A test sets up camera, objects and
 * components first, then calls SceneShot.Take, and reads component state and image afterwards.
 * Expected positions and colours are computed from the camera geometry and the player's lighting.
 * All objects live in the TempPlayer, and Dispose removes its holders before the player itself
 * goes.
 */
using Client.Core;
using Client.Scene;
using Engine.Maths;
using Engine.Raylib;
using Engine.Raylib.Rendering;
using Engine.Raylib.Tests;
using Engine.Raylib.Tests.Window;
using Engine.Render;
using Engine.Scene;
using Engine.Tween;

namespace EndToEnd.Tests.Scene;

/// <summary>
/// The scene components driving the engine, drawn by the real renderer in a window: a holder's fog, ambient
/// light and lightmaps; the rim, flash, dissolve and scroll behaviours on their materials; the circle wipe half way.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class SceneComponentWindowTests(TestDisplay display) : IDisposable
{
    private const int Width = 400;
    private const int Height = 200;
    private readonly TempPlayer temp = new(Width, Height);

    [Fact]
    public void A_current_holder_fogs_far_surfaces_tints_lit_ones_with_its_ambient_and_installs_its_lightmaps()
    {
        var fog = new Color(0.2f, 0.4f, 0.9f);
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.ClearColor = Color.Black;
        // Perspective from the origin down +z: at depth 4 the view is 4.62 units high.
        var near = Quad("near", new Vector3(-2.6f, 0, 4), 1, BuiltInShaders.Unlit);
        // At depth 16 the view is 18.5 units high, about 10.8 pixels a unit, so y = 6 lies 65
        // pixels above the middle: row 35, sampled below. The height also keeps this quad clear of
        // the lightmapped one in front.
        Quad("far", new Vector3(0, 6, 16), 4, BuiltInShaders.Unlit);
        Quad("lit", new Vector3(2.6f, 0, 4), 1, BuiltInShaders.Standard);
        var mapped = Quad("lightmapped", new Vector3(0, 0, 4), 1, BuiltInShaders.Unlit);

        var holder = Holder("window fog", h =>
        {
            h.fog = true;
            h.fogMode = FogFalloff.Linear;
            h.fogColor = fog;
            h.fogEndDistance = 20;
            h.ambientMode = AmbientSource.Flat;
            h.ambientLight = new Color(0.5f, 0.1f, 0.1f);
            // One whole lightmap group (colour, direction, mask); the quad reads the green right half.
            h.lightMapTexArr = [new Texture(2, 1, [255, 0, 0, 255, 0, 255, 0, 255]), null, null];
            // Scale 0.5 and offset 0.5 map u from 0..1 to 0.5..1, the half of the two-texel map
            // that is green.
            h.lightMapRenderArr = [new PrefabSceneHolder.LightMapInfo { render = mapped, lightMapIdx = 0, lightMapScaleOffset = new Vector4(0.5f, 1, 0.5f, 0) }];
        });
        // The holder is made current by its tag, so this has to match the tag given to Holder
        // above.
        PrefabSceneHolder.ResetCurrentScene("window fog");
        Assert.Same(holder, PrefabSceneHolder.currentHolder);

        var image = SceneShot.Take(display, temp, Width, Height);

        // Expected colours take the visibility from the player's own lighting, so they follow the
        // fog settings the holder installed instead of repeating the falloff formula here.
        var lighting = temp.Player.Lighting;
        var nearColor = image[ScreenX(near, 4), 100];
        Assert.True(SceneShot.Near(Fogged(fog, Color.White, lighting.FogVisibility(4)), nearColor), $"near quad {nearColor}");
        Assert.True(SceneShot.Near(Fogged(fog, Color.White, lighting.FogVisibility(16)), image[200, 35]), $"far quad {image[200, 35]}");
        // Blue minus red measures how much fog is mixed into white: it is 0 without fog and 0.7 *
        // 255, about 178, in full fog. A lead of 40 means the far quad has lost at least 0.22 more
        // visibility.
        Assert.True(image[200, 35].B - image[200, 35].R > nearColor.B - nearColor.R + 40, "the far quad is not nearer the fog colour");
        // The lit quad mirrors the near one about the middle: the near quad is at column 87, so
        // this one is at 400 - 87 = 313.
        var lit = image[400 - ScreenX(near, 4), 100];
        Assert.True(lit.R > lit.G + 40 && lit.G < nearColor.G - 60, $"lit quad {lit} shows no red ambient");
        Assert.True(SceneShot.Near(Fogged(fog, Color.Green, lighting.FogVisibility(4)), image[200, 100]), $"lightmapped quad {image[200, 100]}");
    }

    [Fact]
    public void Rim_light_flash_dissolve_and_scroll_behaviours_change_what_their_panels_show()
    {
        // One world unit per 100 pixels; 80-pixel panels centred at x 50, 150, 250 and 350.
        var camera = new SceneObject("camera").AddComponent<Camera>();
        // An orthographic size of 1 is half the view height, so 2 units span the 200 pixels.
        camera.Projection = Projection.Orthographic;
        camera.OrthographicSize = 1;
        camera.ClearColor = Color.Black;
        camera.Transform.Position = new Vector3(0, 0, -10);
        new SceneObject("coroutines").AddComponent<CoroutineManager>();

        // Turned 60 degrees, a panel's edge term is a half: the rim adds half its colour at full strength.
        var rim = Panel(-1.5f, 0.5f, BuiltInShaders.RimLight, new Color(0.2f, 0.2f, 0.2f));
        rim.Transform.LocalRotation = Quaternion.FromEuler(0, 60, 0);
        rim.Material!.SetColor("_RimColor", new Color(0, 0.8f, 0));
        rim.Material.SetFloat("_RimPower", 1);
        // The fade-in of 0.05 s is over within the first 0.1 s frame and the stay of 100 s
        // outlasts the shot, so the rim is captured at full strength.
        Make<Hobran_TransRimShaderInOut>(rim.SceneObject, r => (r.Str, r.FadeIn, r.Stay) = (1, 0.05f, 100));
        var dark = Panel(-1.5f, -0.5f, BuiltInShaders.RimLight, new Color(0.2f, 0.2f, 0.2f));
        dark.Transform.LocalRotation = Quaternion.FromEuler(0, 60, 0);
        // With the power property at 0 this panel shows its base colour alone, which gives the rim
        // panel above a reference under the same turn.
        dark.Material!.SetFloat(Hobran_TransRimShaderInOut.PowerProperty, 0);

        var flashed = Panel(-0.5f, 0, BuiltInShaders.HitFlash, Color.White);
        var flash = flashed.SceneObject.AddComponent<ChangeColorEffect>();
        // A keep time of 100 s holds the flash colour well past the 0.6 s that are played.
        flash.colorEfts!.Add(new ChangeColorEffect.ChangeInfo { color = new Color(1, 0, 1), keepTime = 100 });

        var dissolving = Panel(0.5f, 0, BuiltInShaders.Dissolve, Color.White);
        Make<DissolveCtr>(dissolving.SceneObject, d => (d.startTime, d.endTime) = (0, 1));

        // Red | green, moved half a width by 0.6 s of scrolling: green comes first.
        var scrolled = Panel(1.5f, 0, BuiltInShaders.UvScroll, Color.White);
        scrolled.Material!.SetTexture("_MainTex", new Texture(2, 1, [255, 0, 0, 255, 0, 255, 0, 255]));
        var scroll = scrolled.SceneObject.AddComponent<UVAnim>();
        (scroll.scrollSpeed_X, scroll.scrollSpeed_Y) = (0.5f / 0.6f, 0);

        // Six frames of 0.1 s: the dissolve amount it last wrote is a half.
        var image = SceneShot.Take(display, temp, Width, Height, frames: 6, dt: 0.1f);

        // The run from 0 to 1 s stands at 0.5 although six frames make 0.6 s, so the written
        // amount is one frame behind the time played.
        Assert.Equal(0.5f, dissolving.Material!.GetFloat(DissolveCtr.AmountProperty), 3);
        // The base 0.2 is 51 of 255; half of the rim's 0.8 green adds 102. The last argument is
        // the tolerance.
        Assert.True(SceneShot.Near(new DrawColor(51, 51 + 102, 51), image[50, 50], 4), $"rim panel {image[50, 50]}");
        Assert.True(SceneShot.Near(new DrawColor(51, 51, 51), image[50, 150], 4), $"unlit rim panel {image[50, 150]}");
        Assert.Equal(new DrawColor(255, 0, 255), image[150, 100]);
        // Counts a 70 by 70 block inside the 80-pixel panel, five pixels in from its edges, so the
        // black background cannot be mistaken for dissolved surface.
        var (cut, kept) = (0, 0);
        for (var y = 65; y < 135; y++)
            for (var x = 215; x < 285; x++)
            {
                if (image[x, y] == DrawColor.Black) cut++;
                else if (image[x, y] == DrawColor.White) kept++;
            }
        // Pixels that are neither pure black nor pure white are not counted, so a full total
        // proves that the dissolve cuts hard, without blended edges.
        Assert.Equal(70 * 70, cut + kept);
        // The share is given room around a half because the amount is a threshold on the pattern,
        // not an exact pixel count.
        Assert.InRange(cut / (double)(cut + kept), 0.35, 0.65);
        // The panel spans columns 310 to 390, so 330 samples its left half and 370 its right.
        Assert.Equal(new DrawColor(0, 255, 0), image[330, 100]);
        Assert.Equal(new DrawColor(255, 0, 0), image[370, 100]);
    }

    [Fact]
    public void The_circle_wipe_half_way_through_its_fade_in_shows_the_centre_and_blacks_out_the_corners()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.ClearColor = Color.White;
        var wipe = camera.SceneObject.AddComponent<CameraFilterPack_TV_WideScreenCircle>();
        wipe.tweenEase = Ease.Linear;
        wipe.TweenTime = 1;
        Assert.True(wipe.FadeIn());

        // Five frames of 0.1 s are half of the one-second tween, and with linear easing that means
        // half the maximum size.
        var image = SceneShot.Take(display, temp, Width, Height, frames: 5, dt: 0.1f);

        Assert.Equal(wipe.MaxSize / 2, wipe.Size, 3);
        Assert.True(wipe.Enabled);
        Assert.Equal(DrawColor.White, image[200, 100]);
        Assert.Equal(DrawColor.White, image[200 + 60, 100]);
        Assert.Equal(DrawColor.White, image[200, 100 - 50]);
        // Besides the corners, a point 150 pixels right of the centre must be black; with the
        // white one at 60, this places the circle's edge between the two.
        foreach (var (x, y) in new[] { (0, 0), (Width - 1, 0), (0, Height - 1), (Width - 1, Height - 1), (200 + 150, 100) })
            Assert.Equal(DrawColor.Black, image[x, y]);
    }

    /// <summary>
    /// The holders are copied to a list first because destroying one changes the map being read.
    /// The player filter leaves holders of other players alone.
    /// </summary>
    public void Dispose()
    {
        // Holders register process-wide; destroying them takes them out of the registry again.
        foreach (var holder in PrefabSceneHolder.HolderMap.Values.Where(h => h.Player == temp.Player).ToList())
            EngineObject.DestroyImmediate(holder.SceneObject);
        temp.Dispose();
    }

    /// <summary>
    /// The tag is set before the caller's setup and before the holder is activated, so it is in
    /// place when the holder's creation call runs.
    /// </summary>
    private static PrefabSceneHolder Holder(string tag, Action<PrefabSceneHolder> setup) =>
        Make<PrefabSceneHolder>(new SceneObject(tag), h =>
        {
            h.holderTag = tag;
            setup(h);
        });

    /// <summary>A component whose fields are set before its creation call, as scene data would set them.</summary>
    private static T Make<T>(SceneObject owner, Action<T> setup) where T : Component, new()
    {
        // While the owner is inactive, adding the component does not run its creation call;
        // switching the owner on again runs it with the fields filled in. Setting them after a
        // plain AddComponent would be too late for code that reads them there.
        owner.SetActive(false);
        var component = owner.AddComponent<T>();
        setup(component);
        owner.SetActive(true);
        return component;
    }

    /// <summary>
    /// Gives the quad a new material of its own, so a property set on one quad does not show on
    /// another.
    /// </summary>
    private static MeshVisual Quad(string name, Vector3 position, float size, string shader)
    {
        var quad = new SceneObject(name).AddComponent<MeshVisual>();
        quad.Mesh = Mesh.Quad();
        quad.Material = new Material(shader);
        quad.Transform.Position = position;
        quad.Transform.LocalScale = new Vector3(size, size, 1);
        return quad;
    }

    /// <summary>
    /// A scale of 0.8 makes the 80-pixel panels of the orthographic view. The shader name doubles
    /// as the object name, so the two rim panels are named alike.
    /// </summary>
    private static MeshVisual Panel(float x, float y, string shader, Color color)
    {
        var panel = Quad(shader, new Vector3(x, y, 0), 0.8f, shader);
        panel.Material!.SetColor("_Color", color);
        return panel;
    }

    // The perspective camera's 60 degree view is 2 * depth * tan(30) units high over the image's 200 pixels.
    private static int ScreenX(MeshVisual quad, float depth) =>
        (int)MathF.Round(Width / 2f + quad.Transform.Position.X / (2 * depth * MathF.Tan(MathF.PI / 6)) * Height);

    /// <summary>
    /// Mixes from the fog colour towards the surface: visibility 1 gives the surface, 0 the fog.
    /// White at 0.5 in a fog red of 0.2 gives 0.2 + 0.8 * 0.5 = 0.6.
    /// </summary>
    private static DrawColor Fogged(Color fog, Color surface, float visibility) => TextPainter.ToDrawColor(new Color(
        fog.R + (surface.R - fog.R) * visibility, fog.G + (surface.G - fog.G) * visibility, fog.B + (surface.B - fog.B) * visibility));
}

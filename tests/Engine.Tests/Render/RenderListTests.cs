/*
 * Checks which cameras and visuals a frame's render list contains and in what order they are
 * drawn. The scene tests set up objects, call Step once, and then read the player's Render lists.
 * Sorting layers are static state, so the test that redefines them has to restore them.
 */
using Engine.Render;
using Engine.Scene;

namespace Engine.Tests.Render;

public class RenderListTests
{
    [Fact]
    public void Cameras_come_by_depth_and_see_the_visuals_of_their_layers()
    {
        using var test = new TestPlayer();
        var ui = new SceneObject("ui camera").AddComponent<Camera>();
        // This camera is created first but has the greater depth, so finding it second below
        // proves the order comes from depth and not from creation.
        ui.Depth = 10;
        ui.CullingMask = Layers.Mask(Layers.UI);
        ui.Projection = Projection.Orthographic;
        var main = new SceneObject("main camera").AddComponent<Camera>();
        main.CullingMask = Layers.Mask(Layers.Default);
        var off = new SceneObject("off camera").AddComponent<Camera>();
        off.Enabled = false;

        var texture = new Texture(2, 1, [255, 0, 0, 255, 0, 255, 0, 255]);
        var world = new SceneObject("sprite").AddComponent<SpriteVisual>();
        world.Sprite = Sprite.FromTexture(texture);
        world.Material = new Material("Sprites/Default");
        var label = new SceneObject("label") { Layer = Layers.UI }.AddComponent<TextVisual>();
        label.Text = "正在加载资源";
        var hidden = new SceneObject("hidden").AddComponent<MeshVisual>();
        hidden.Mesh = Mesh.Quad();
        // The visual has a mesh, so its absence from the list can only come from the inactive
        // object.
        hidden.SceneObject.SetActive(false);

        test.Step();
        var render = test.Player.Render;
        Assert.Equal([main, ui], render.Cameras);
        Assert.Equal(new Visual[] { world, label }, render.Visuals);
        Assert.Equal([world], render.VisibleTo(main));
        Assert.Equal([label], render.VisibleTo(ui));
    }

    [Fact]
    public void Sorting_layers_come_before_sorting_order_and_an_unknown_layer_sorts_as_default()
    {
        using var test = new TestPlayer();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        MeshVisual Quad(string name, string layer, int order)
        {
            var visual = new SceneObject(name).AddComponent<MeshVisual>();
            visual.Mesh = Mesh.Quad();
            visual.SortingLayer = layer;
            visual.SortingOrder = order;
            return visual;
        }

        var hero = Quad("hero", "Default", 0);
        var floor = Quad("floor", "Floor", 100);
        var stray = Quad("stray", "NoSuchLayer", -5);
        var rug = Quad("rug", "Floor", 50);
        var overlay = Quad("overlay", "Default", 0);
        var glass = Quad("glass", "Floor", 0);
        // Glass is on the Floor layer with order 0, which alone would put it first. It is expected
        // last, so the render queue outranks both layer and order.
        glass.Material = new Material("Sprites/Default") { RenderQueue = 3000 };

        test.Step();
        // Floor ranks before Default, so rug (50) and floor (100) lead. The unknown layer counts
        // as Default, where stray's -5 precedes the zeros. Hero and overlay tie and keep their
        // creation order.
        Assert.Equal(new Visual[] { rug, floor, stray, hero, overlay, glass }, test.Player.Render.VisibleTo(camera));
    }

    [Fact]
    public void A_project_can_order_its_sorting_layers_and_default_is_always_there()
    {
        try
        {
            SortingLayers.Define("Sky", "Floor");
            // Default was not passed to Define, yet it is appended at the end; unknown layers
            // depend on it for their rank.
            Assert.Equal(["Sky", "Floor", "Default"], SortingLayers.Names);
            Assert.True(SortingLayers.Rank("Sky") < SortingLayers.Rank("Floor"));
            Assert.Equal(SortingLayers.Rank("Default"), SortingLayers.Rank("elsewhere"));
        }
        finally
        {
            // Runs even when an assertion fails, so the changed order cannot leak into other
            // tests.
            SortingLayers.Reset();
        }

        Assert.Equal(["Floor", "Default"], SortingLayers.Names);
    }

    [Fact]
    public void A_material_copy_has_its_own_properties()
    {
        var shared = new Material("Effects/Dissolve");
        shared.SetFloat("_Amount", 0.5f);
        var own = new Material(shared);
        own.SetFloat("_Amount", 1f);
        own.SetColor("_RimColor", Engine.Maths.Color.Red);
        Assert.Equal(0.5f, shared.GetFloat("_Amount"));
        // A property added to the copy must not appear on the source, not even with a default
        // value.
        Assert.False(shared.HasProperty("_RimColor"));
        Assert.Equal(1f, own.GetFloat("_Amount"));
        Assert.Equal("Effects/Dissolve", own.ShaderName);
    }
}

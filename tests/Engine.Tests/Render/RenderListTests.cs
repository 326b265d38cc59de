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
        hidden.SceneObject.SetActive(false);

        test.Step();
        var render = test.Player.Render;
        Assert.Equal([main, ui], render.Cameras);
        Assert.Equal(new Visual[] { world, label }, render.Visuals);
        Assert.Equal([world], render.VisibleTo(main));
        Assert.Equal([label], render.VisibleTo(ui));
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
        Assert.False(shared.HasProperty("_RimColor"));
        Assert.Equal(1f, own.GetFloat("_Amount"));
        Assert.Equal("Effects/Dissolve", own.ShaderName);
    }
}

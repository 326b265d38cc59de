/*
 * Checks how the main camera is looked up and when a visual gets a private material. Both tests
 * create a TestPlayer before any scene object, and its disposal ends the test's scene.
 */
using Engine.Render;
using Engine.Scene;

namespace Engine.Tests.Render;

public class MainCameraAndOwnMaterialTests
{
    [Fact]
    public void The_main_camera_is_the_first_enabled_tagged_one()
    {
        using var test = new TestPlayer();
        Assert.Null(MainCamera.Current);
        new SceneObject("plain").AddComponent<Camera>();
        var off = new SceneObject("off") { Tag = MainCamera.Tag }.AddComponent<Camera>();
        off.Enabled = false;
        var rig = new SceneObject("rig");
        var main = new SceneObject("Main Camera", rig.Transform) { Tag = MainCamera.Tag }.AddComponent<Camera>();
        Assert.Same(main, MainCamera.Find(test.Player));
        // Only the parent is switched off and the camera's own Enabled stays true, so the lookup
        // must also respect the active state of the hierarchy.
        rig.SetActive(false);
        Assert.Null(MainCamera.Current);
    }

    [Fact]
    public void A_visual_gets_its_own_copy_once_and_shared_materials_stay_untouched()
    {
        using var test = new TestPlayer();
        var shared = new Material(BuiltInShaders.HitFlash);
        var a = new SceneObject("a").AddComponent<MeshVisual>();
        var b = new SceneObject("b").AddComponent<MeshVisual>();
        a.Material = shared;
        b.Material = shared;

        var own = a.OwnMaterial()!;
        own.SetFloat("_IsHit", 1);
        Assert.Same(own, a.OwnMaterial());
        Assert.Same(own, a.Material);
        Assert.Equal(0f, shared.GetFloat("_IsHit"));
        Assert.Same(shared, b.Material);

        var replaced = new Material(BuiltInShaders.Dissolve);
        a.Material = replaced;
        // Assigning a material ends the earlier ownership, so the next call copies again instead
        // of returning the old copy or the assigned instance.
        Assert.NotSame(replaced, a.OwnMaterial());
        Assert.Null(new SceneObject("c").AddComponent<MeshVisual>().OwnMaterial());
    }
}

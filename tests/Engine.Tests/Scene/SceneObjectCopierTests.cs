/*
 * Checks that copying a scene object reproduces its data, its children and those components that
 * can be copied, and that the rest are left out with a warning. Each test builds a source object,
 * runs SceneObjectCopier.Copy on it and compares the result field by field. Two private behaviours
 * mark the two outcomes: Copyable takes part through ICopyableComponent, while Opaque offers no
 * way to be copied.
 */
using Engine.Maths;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Tests.Scene;

public sealed class SceneObjectCopierTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new test class instance for each test, so each one gets its own player, shut
    /// down by Dispose.
    /// </summary>
    private readonly TestPlayer rig = new();

    public void Dispose() => rig.Dispose();

    private sealed class Copyable : Behaviour, ICopyableComponent
    {
        public int Setting;
        /// <summary>
        /// Starts at -1 so that a creation call that never ran can be told from one that saw the
        /// default Setting of 0.
        /// </summary>
        public int SeenAtCreation = -1;

        public void CopyTo(Component copy) => ((Copyable)copy).Setting = Setting;

        /// <summary>
        /// Captures the value visible at creation, which shows whether CopyTo ran before or after
        /// this call.
        /// </summary>
        protected override void OnCreate() => SeenAtCreation = Setting;
    }

    private sealed class Opaque : Behaviour;

    [Fact]
    public void A_copy_keeps_names_placement_switches_children_and_copyable_components()
    {
        var parent = new SceneObject("parent");
        var source = new SceneObject("template", parent.Transform) { Tag = "fx", Layer = 5 };
        source.Transform.LocalPosition = new Vector3(1, 2, 3);
        source.Transform.LocalScale = new Vector3(2, 2, 2);
        var mesh = source.AddComponent<MeshVisual>();
        mesh.Material = new Material(BuiltInShaders.Unlit);
        mesh.SortingOrder = 7;
        source.AddComponent<Copyable>().Setting = 42;
        var child = new SceneObject("child", source.Transform);
        child.SetActive(false);

        // Must be open before the copy is made, because the warning about Opaque is raised during
        // it.
        using var log = new LogCapture();
        source.AddComponent<Opaque>();
        var copy = SceneObjectCopier.Copy(source, parent.Transform);

        Assert.NotSame(source, copy);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(("template", "fx", 5), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(2, 2, 2)), (copy.Transform.LocalPosition, copy.Transform.LocalScale));
        var copiedMesh = copy.GetComponent<MeshVisual>()!;
        Assert.Equal((7, mesh.Material), (copiedMesh.SortingOrder, copiedMesh.Material));
        var copied = copy.GetComponent<Copyable>()!;
        // The second 42 proves the order: the setting is already on the copy when its OnCreate
        // runs.
        Assert.Equal((42, 42), (copied.Setting, copied.SeenAtCreation));
        Assert.Null(copy.GetComponent<Opaque>());
        Assert.True(log.Has(LogKind.Warning, "Opaque"));
        Assert.Equal("child", copy.Transform.GetChild(0).Name);
        Assert.False(copy.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.True(copy.ActiveSelf);
    }

    [Fact]
    public void An_inactive_source_gives_an_inactive_copy_and_registered_cloners_win()
    {
        var source = new SceneObject("off");
        source.AddComponent<SpriteVisual>().Color = Color.Red;
        source.SetActive(false);

        // A null parent puts the copy at the root.
        var copy = SceneObjectCopier.Copy(source, null);

        Assert.False(copy.ActiveSelf);
        Assert.Null(copy.Transform.Parent);
        Assert.Equal(Color.Red, copy.GetComponent<SpriteVisual>()!.Color);
        Assert.True(SceneObjectCopier.CanCopy(typeof(MeshVisual)));
        Assert.False(SceneObjectCopier.CanCopy(typeof(Opaque)));
    }
}

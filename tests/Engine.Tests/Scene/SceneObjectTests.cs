/*
 * Covers the scene object layer from the outside: child order, lookup by name or path, component
 * queries, layer names, scene loading and destruction. Nearly all tests first create a TestPlayer,
 * whose scenes then hold the objects made with new SceneObject, and dispose it at the end. The
 * layer test works without a player on static names, so it has to undo its own change.
 */
using Engine.Scene;

namespace Engine.Tests.Scene;

public class SceneObjectTests
{
    private sealed class Marker : Behaviour;

    private interface ITagged;

    private sealed class TaggedMarker : Behaviour, ITagged;

    [Fact]
    public void Children_keep_sibling_order_including_inactive_ones()
    {
        using var test = new TestPlayer();
        var root = new SceneObject("root").Transform;
        var a = new SceneObject("a", root).Transform;
        var b = new SceneObject("b", root).Transform;
        var c = new SceneObject("c", root).Transform;
        b.SceneObject.SetActive(false);
        // The order goes from a, b, c to c, a, b. The inactive b still takes up a place, so its
        // index is 1 once a has moved to the end.
        c.SiblingIndex = 0;
        Assert.Equal(["c", "a", "b"], root.Children.Select(t => t.Name));
        a.SetAsLastSibling();
        Assert.Equal(["c", "b", "a"], root.Children.Select(t => t.Name));
        Assert.Equal(1, b.SiblingIndex);
    }

    /// <summary>
    /// A bare name matches at any depth, while a query with a slash has to start at a root object,
    /// with or without a leading slash. That is why "mid/leaf" finds nothing although
    /// "root/mid/leaf" does. Inactive objects are found only on request.
    /// </summary>
    [Theory]
    [InlineData("leaf", false, true)]
    [InlineData("root/mid/leaf", false, true)]
    [InlineData("/root/mid/leaf", false, true)]
    [InlineData("mid/leaf", false, false)]
    [InlineData("hidden", false, false)]
    [InlineData("hidden", true, true)]
    [InlineData("root/hidden", true, true)]
    [InlineData("root/missing", true, false)]
    public void Find_by_name_or_path(string query, bool includeInactive, bool found)
    {
        using var test = new TestPlayer();
        var root = new SceneObject("root").Transform;
        var mid = new SceneObject("mid", root).Transform;
        new SceneObject("leaf", mid);
        new SceneObject("hidden", root).SetActive(false);

        var result = SceneObject.Find(query, includeInactive);
        Assert.Equal(found, result is not null);
        // The object found carries the last segment of the query: "leaf" for "/root/mid/leaf".
        if (found) Assert.Equal(query.Split('/')[^1], result!.Name);
    }

    [Fact]
    public void Component_queries_keep_order_and_respect_active_state()
    {
        using var test = new TestPlayer();
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        var hiddenChild = new SceneObject("hidden", root.Transform);
        var first = root.AddComponent<Marker>();
        var second = root.AddComponent<TaggedMarker>();
        var onChild = child.AddComponent<Marker>();
        var onHidden = hiddenChild.AddComponent<Marker>();
        hiddenChild.SetActive(false);

        Assert.Same(first, root.GetComponent<Marker>());
        // A query also accepts an interface or a base class; components that match come back in
        // the order they were added.
        Assert.Same(second, root.GetComponent<ITagged>());
        Assert.Equal(new Behaviour[] { first, second }, root.GetComponents<Behaviour>());
        Assert.Equal(new[] { first, onChild }, root.GetComponentsInChildren<Marker>());
        Assert.Equal(new[] { first, onChild, onHidden }, root.GetComponentsInChildren<Marker>(includeInactive: true));
        Assert.Same(onHidden, hiddenChild.GetComponentInChildren<Marker>(includeInactive: true));
        // The object the search starts from is filtered too: hiddenChild is inactive, so even its
        // own Marker is skipped by default.
        Assert.Null(hiddenChild.GetComponentInChildren<Marker>());
        // Adds another Marker to root, so it has to come after the list comparisons above.
        Assert.IsType<Marker>(root.AddComponent(typeof(Marker)));

        Assert.True(root.RemoveComponent<TaggedMarker>());
        // Destruction is checked only after a frame has run, so the test does not require the
        // removal to take effect at once.
        test.Step();
        Assert.True(second.IsDestroyed);
        Assert.Null(root.GetComponent<ITagged>());
    }

    [Fact]
    public void Layer_names_map_to_numbers_with_an_explicit_not_found()
    {
        // Layer names are static and outlive the test; the finally block clears number 9 even when
        // an assertion fails, so the name does not leak into other tests.
        Layers.SetName(9, "Effects-Test");
        try
        {
            Assert.Equal(0, Layers.NameToNumber("Default"));
            Assert.Equal(9, Layers.NameToNumber("Effects-Test"));
            Assert.Equal(Layers.NotFound, Layers.NameToNumber("no such layer"));
            Assert.Equal(Layers.NotFound, Layers.NameToNumber(""));
            Assert.False(Layers.TryGetNumber("no such layer", out _));
            Assert.Equal("Effects-Test", Layers.NumberToName(9));
            Assert.Equal("", Layers.NumberToName(40));
        }
        finally
        {
            Layers.SetName(9, "");
        }
    }

    [Fact]
    public void Scene_loads_replace_scenes_but_keep_kept_objects()
    {
        using var test = new TestPlayer();
        var scenes = test.Player.Scenes;
        // The callback fills the scene with its objects, so finding "menu-root" later shows that
        // the load ran it.
        scenes.Register("menu", _ => new SceneObject("menu-root"));
        scenes.Register("city", _ => new SceneObject("city-root"));
        var kept = new SceneObject("console");
        kept.KeepAcrossSceneLoads();
        var plain = new SceneObject("plain");

        // Both objects exist before the first load, and only the one not marked as kept is
        // destroyed by it.
        scenes.Load("menu");
        Assert.True(plain.IsDestroyed);
        Assert.NotNull(SceneObject.Find("menu-root"));
        scenes.LoadAdditive("city");
        // An additive load leaves the active scene as it was and appends the new one to the list.
        Assert.Equal("menu", scenes.ActiveScene.Name);
        Assert.Equal(["menu", "city"], scenes.LoadedScenes.Select(s => s.Name));

        Assert.True(scenes.Unload("menu"));
        Assert.Null(SceneObject.Find("menu-root"));
        Assert.NotNull(SceneObject.Find("city-root"));
        // A plain load also clears out the scene that was added additively, so city-root has to be
        // gone afterwards.
        scenes.Load("menu");
        Assert.Null(SceneObject.Find("city-root"));
        Assert.False(kept.IsDestroyed);
        Assert.Same(kept, SceneObject.Find("console"));
        // Marking an object as kept places it in a separate scene with a fixed name, out of reach
        // of the loads above.
        Assert.Equal(SceneManager.KeptSceneName, kept.Scene.Name);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_logged_and_changes_nothing()
    {
        using var test = new TestPlayer();
        using var log = new LogCapture();
        var obj = new SceneObject("stays");
        // An unknown name gives null and an error in the log instead of an exception, and the
        // current objects must survive the failed load.
        Assert.Null(test.Player.Scenes.Load("nowhere"));
        Assert.False(obj.IsDestroyed);
        Assert.True(log.Has(Engine.Runtime.LogKind.Error, "nowhere"));
    }

    [Fact]
    public void Destroyed_objects_refuse_new_components()
    {
        using var test = new TestPlayer();
        var obj = new SceneObject("x");
        // Takes effect without a frame step, so the very next call already meets a destroyed
        // object.
        obj.DestroyImmediate();
        Assert.True(obj.IsDestroyed);
        Assert.Throws<InvalidOperationException>(() => obj.AddComponent<Marker>());
    }
}

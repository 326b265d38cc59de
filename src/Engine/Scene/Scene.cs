using Engine.Runtime;

namespace Engine.Scene;

/// <summary>A loaded set of root objects. Scenes are made and loaded through <see cref="SceneManager"/>.</summary>
public sealed class Scene
{
    internal Scene(Player player, string name)
    {
        Player = player;
        Name = name;
    }

    public string Name { get; }

    public Player Player { get; }

    public bool IsLoaded { get; internal set; } = true;

    internal List<Transform> RootTransforms { get; } = [];

    public int RootCount => RootTransforms.Count;

    /// <summary>The root objects in sibling order.</summary>
    public SceneObject[] GetRootObjects() => RootTransforms.Select(t => t.SceneObject).ToArray();

    internal void AddRoot(SceneObject obj)
    {
        obj.HomeScene = this;
        RootTransforms.Add(obj.Transform);
    }

    internal void RemoveRoot(SceneObject obj) => RootTransforms.Remove(obj.Transform);

    public override string ToString() => Name;
}

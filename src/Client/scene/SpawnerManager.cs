using Engine.Scene;

namespace Client.Scene;

/// <summary>Applies a position correction chosen by name to every spawn point below it.</summary>
public sealed class SpawnerManager : Behaviour
{
    /// <summary>The last one created.</summary>
    public static SpawnerManager? Singleton { get; private set; }

    /// <summary>Fixes every active <see cref="SpawnerPosFix"/> on this node and below, last collected first.</summary>
    public void FixPos(string tag)
    {
        var fixes = SceneObject.GetComponentsInChildren<SpawnerPosFix>();
        for (int i = fixes.Length - 1; i >= 0; i--) fixes[i].Fix(tag);
    }

    protected override void OnCreate() => Singleton = this;
}

using Engine.Runtime;
using Engine.Scene;

namespace Game;

/// <summary>The first scene: one boot object, which carries the placeholder screen until the launcher joins it.</summary>
public static class BootScene
{
    public const string SceneName = "Boot";
    public const string BootObjectName = "Boot";

    /// <summary>Registers the boot scene with the player and loads it; returns the boot object.</summary>
    public static SceneObject Load(Player player)
    {
        player.Scenes.Register(SceneName, Build);
        var scene = player.Scenes.Load(SceneName) ?? throw new InvalidOperationException("the boot scene did not load");
        return scene.GetRootObjects().Single(o => o.Name == BootObjectName);
    }

    private static void Build(Scene scene)
    {
        var boot = new SceneObject(BootObjectName);
        boot.AddComponent<PlaceholderScreen>();
    }
}

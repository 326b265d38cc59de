using Client.Content;
using Engine.Runtime;
using Engine.Scene;

namespace Game;

/// <summary>The first scene: one boot object carrying the placeholder screen and the launcher.</summary>
public static class BootScene
{
    public const string SceneName = "Boot";
    public const string BootObjectName = "Boot";

    /// <summary>
    /// Registers the boot scene with the player and loads it; returns the boot object. Only the client's
    /// composition loads it, once every seam is filled.
    /// </summary>
    internal static SceneObject Load(Player player, bool debugMode = false)
    {
        player.Scenes.Register(SceneName, scene => Build(scene, debugMode));
        var scene = player.Scenes.Load(SceneName) ?? throw new InvalidOperationException("the boot scene did not load");
        return scene.GetRootObjects().Single(o => o.Name == BootObjectName);
    }

    private static void Build(Scene scene, bool debugMode)
    {
        // Made inactive so the launcher's switch is set before its creation call runs.
        var boot = new SceneObject(BootObjectName);
        boot.SetActive(false);
        boot.AddComponent<PlaceholderScreen>();
        boot.AddComponent<GameLauncher>().debugMode = debugMode;
        boot.SetActive(true);
    }
}

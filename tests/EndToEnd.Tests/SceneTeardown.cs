using Engine.Runtime;
using Engine.Scene;

namespace EndToEnd.Tests;

/// <summary>
/// Destroys every object of a player's open scenes. The scene holders' registry and the coroutine manager are
/// process-wide, and a shut-down player does not destroy its objects, so a test that opened the demo scene
/// takes it down before the next test boots its own.
/// </summary>
internal static class SceneTeardown
{
    public static void DestroyAll(Player player)
    {
        foreach (var root in player.Scenes.LoadedScenes.SelectMany(s => s.GetRootObjects()).ToList())
            EngineObject.DestroyImmediate(root);
    }
}

using Client.Core;
using Engine.Scene;
using GameScript;

/// <summary>
/// The script's entry: the launcher calls Initialize once, with its own scene object (which carries the
/// task runner) and whether the game runs in debug mode.
/// </summary>
public static class GameManager
{
    public static void Initialize(SceneObject sceneObject, bool debugMode)
    {
        Debuger.Log("GameManager.Initialize", debugMode ? "debug mode" : "normal mode");
        TvLayer.StartInTvChannel();
        FirstScreen.Show(sceneObject);
    }
}

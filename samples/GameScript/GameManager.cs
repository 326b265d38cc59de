using Client.Content.Resources;
using Client.Core;
using Engine.Scene;
using GameScript;

/// <summary>
/// The script's entry: the launcher calls Initialize once, with its own scene object (which carries the
/// task runner) and whether the game runs in debug mode.
/// </summary>
public static class GameManager
{
    public const string CommonBundle = "ui_common";

    public static void Initialize(SceneObject sceneObject, bool debugMode)
    {
        Debuger.Log("GameManager.Initialize", debugMode ? "debug mode" : "normal mode");
        // What the update delivers is read at entry, as a game does: the script texts and the common UI bundle.
        LuaManager.Singleton.LoadScripts();
        ABLoader.Singleton.LoadAssetBundle(CommonBundle)?.Unload(false);
        FirstScreen.Show(sceneObject);
    }
}

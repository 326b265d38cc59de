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
        TvLayer.StartInTvChannel();
        // Debug mode skips the start-up, which would have read these tables; the script reads them itself.
        if (debugMode)
        {
            ResDepManager.Singleton.LoadDeps(false);
            ConfigManager.Singleton.LoadBeans(false);
        }

        ScriptTexts.Load();
        sceneObject.AddComponent<ScriptServices>();
        // What the update delivers is read at entry, as a game does: the script-text archive and the common UI bundle.
        LuaManager.Singleton.LoadScripts();
        ABLoader.Singleton.LoadAssetBundle(CommonBundle)?.Unload(false);
        FirstScreen.Show(sceneObject);
        // Without the start-up there are no servers to ask.
        if (debugMode)
            return;
        ServerInfo.Listen();
        BackgroundUpdate.Start();
    }
}

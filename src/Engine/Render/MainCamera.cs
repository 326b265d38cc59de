using Engine.Runtime;

namespace Engine.Render;

/// <summary>The main camera is the first enabled camera on an active object tagged <see cref="Tag"/>, searched over the loaded scenes then the kept one.</summary>
public static class MainCamera
{
    public const string Tag = "MainCamera";

    public static Camera? Find(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        foreach (var scene in player.Scenes.LoadedScenes.Append(player.Scenes.KeptScene))
        {
            foreach (var root in scene.GetRootObjects())
            {
                foreach (var camera in root.GetComponentsInChildren<Camera>())
                {
                    if (camera.Enabled && camera.SceneObject.Tag == Tag) return camera;
                }
            }
        }

        return null;
    }

    /// <summary>The main camera of the current player, or null.</summary>
    public static Camera? Current => Player.HasCurrent ? Find(Player.Current) : null;
}

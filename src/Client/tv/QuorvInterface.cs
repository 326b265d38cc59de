using Engine.UI;
using QuorvSDK;

namespace Client.Tv;

/// <summary>The script's entry into the TV layer: starts the remote handler and keeps the windows the script reports open.</summary>
public sealed class QuorvInterface : QuorvSingletion<QuorvInterface>
{
    public readonly List<UIElement> openWinList = [];

    /// <summary>Adds the remote handler to the layer's root object; a second call keeps the handler already there.</summary>
    public new void OnStart()
    {
        if (GetComponent<TVHandler>() is null) SceneObject.AddComponent<TVHandler>();
    }

    public void OnWindowOpen(UIElement win) => openWinList.Add(win);

    public void OnWindowClose(UIElement win) => openWinList.Remove(win);
}

using Client.Core;
using Engine.Device;
using Engine.Runtime;
using Engine.Scene;

namespace Fenwa.MirvoWY;

/// <summary>
/// The script's facade for an embedded web view. No back-end is ever assigned in this build, so showing,
/// closing and JavaScript calls do nothing and a URL opens in the device's browser. Messages from a page
/// ("name?argument") go to the action the script registered under that name.
/// </summary>
public sealed class MirvoWY : Behaviour
{
    private static MirvoWY? _ins;
    private AMirvo4Platform? _mirvo;
    private readonly Dictionary<string, Action<string?>> _jsActionsDic = new(StringComparer.Ordinal);

    /// <summary>The live instance: the first one in the loaded scenes, else one made on a new object; kept across scene loads.</summary>
    public static MirvoWY Ins
    {
        get
        {
            if (!IsAlive(_ins) || _ins!.IsDestroyPending) _ins = FindInLoadedScenes() ?? new SceneObject(nameof(MirvoWY)).AddComponent<MirvoWY>();
            _ins.SceneObject.KeepAcrossSceneLoads();
            return _ins;
        }
    }

    public static void DisposeIns()
    {
        if (_ins is null) return;
        if (IsAlive(_ins.SceneObject)) Destroy(_ins.SceneObject);
        _ins._mirvo?.Close();
        _ins._mirvo = null;
        _ins = null;
    }

    public void Init()
    {
    }

    public void Dispose()
    {
        _mirvo?.Close();
        _mirvo = null;
    }

    public void Show(int top, int bottom, int left, int right) => _mirvo?.Show(top, bottom, left, right);

    public void Close() => _mirvo?.Close();

    public void CallJS(string funName, string msg) => _mirvo?.CallJS(funName, msg);

    public void LoadUrl(string url)
    {
        if (_mirvo is not null) _mirvo.LoadUrl(url);
        else AndroidDevice.Current.OpenUrl(url);
    }

    /// <summary>Opens a page of the package folder; a path that would leave that folder is refused and logged.</summary>
    public void LoadLocal(string filePath)
    {
        var url = LocalPageUrl.Of(Player.App.PackageFolder, filePath);
        if (url is null)
        {
            EngineLog.Error($"MirvoWebView: local page '{filePath}' is not a page inside the package folder; not opened.");
            return;
        }

        LoadUrl(url);
    }

    public void RegistJsInterfaceAction(string interfaceName, Action<string?> action) => _jsActionsDic[interfaceName] = action;

    /// <summary>Removes whatever is stored under the name; the action is not compared.</summary>
    public void UnregistJsInterfaceAction(string interfaceName, Action<string?>? action) => _jsActionsDic.Remove(interfaceName);

    /// <summary>A message from the page, "name?argument" or a bare name (argument null), delivered as an engine message.</summary>
    public void OnJsCall(string msg)
    {
        try
        {
            EngineLog.Info("MirvoWebView JS -> engine: " + msg);
            var question = msg.IndexOf('?');
            var name = question < 0 ? msg : msg[..question];
            var argument = question < 0 ? null : msg[(question + 1)..];
            if (_jsActionsDic.TryGetValue(name, out var action)) action(argument);
        }
        catch (Exception)
        {
            EngineLog.Info(string.Format("MirvoWebView：Wrong JS Msg [{0}]", msg));
        }
    }

    /// <summary>This facade's object path, root first; the argument is not used.</summary>
    public string getFullName(object? obj)
    {
        var path = SceneObject.Name;
        for (var parent = Transform.Parent; parent is not null; parent = parent.Parent) path = parent.SceneObject.Name + "/" + path;
        return path;
    }

    private static MirvoWY? FindInLoadedScenes()
    {
        foreach (var scene in Player.Current.Scenes.LoadedScenes)
        {
            foreach (var root in scene.GetRootObjects())
            {
                var found = root.GetComponentInChildren<MirvoWY>();
                if (found is not null && !found.IsDestroyPending) return found;
            }
        }

        return null;
    }
}

using Client.Core;
using Engine.Device;
using Engine.Runtime;

namespace Client.ScriptHost;

/// <summary>
/// The game SDK's Java classes as the script and the updaters call them, plus a few device queries. The
/// activity handed to Java is always the bridge's cached one. Failures pass to the caller, except for
/// local notifications, which are logged and swallowed.
/// </summary>
public sealed class GameSDK
{
    public const string DownloaderClass = "com.melk.gamesdk.Downloader";
    public const string GlobalClass = "com.melk.gamesdk.Global";
    public const string NotifyClass = "com.melk.gamesdk.Notify";

    /// <summary>Below this many bytes free (3 MiB) the device counts as low.</summary>
    public const long LowMemoryLimit = 3145728;

    private static GameSDK? instance;
    private JavaClass? downloader;

    public static GameSDK Singleton => instance ??= new GameSDK();

    /// <summary>Forgets the cached downloader class, which belongs to the device of the player that made it.</summary>
    internal static void ResetForTests() => instance = null;

    /// <summary>Starts a background download; progress and the result arrive as engine messages to method <paramref name="func"/> of the object <paramref name="gameObjName"/>.</summary>
    public void DownloadAndSaveApp(string url, string savePath, string gameObjName, string func) =>
        Downloader().CallStatic("Download", Activity(), url, savePath, gameObjName, func);

    public int GetURLFileSize(string url) => Downloader().CallStatic<int>("GetURLFileSize", url);

    public void InstallApp(string path) => CallGlobal<object>("InstallApp", Activity(), path);

    public bool JoinQQGroup(string key) => CallGlobal<bool>("JoinQQGroup", Activity(), key);

    public bool SetClipBoard(string text) => CallGlobal<bool>("SetClipBoardText", Activity(), text);

    public string? GetMetaValue(string key, string type) => CallGlobal<string>("GetMetaValue", Activity(), key, type);

    public string? GetStringValue(string key, string type) => CallGlobal<string>("GetStringValue", Activity(), key, type);

    public bool JumpToAppStore() => CallGlobal<bool>("JumpToAppStore", Activity());

    public void InitLocalNotify(string content)
    {
        try
        {
            using var notify = new JavaClass(NotifyClass);
            notify.CallStatic("Init", Activity(), content);
        }
        catch (Exception e)
        {
            Debuger.Err(e.Message, e.StackTrace);
        }
    }

    public bool IsDiskLowMemory() => CallGlobal<long>("GetAvailbaleMemory", Activity()) < LowMemoryLimit;

    public void QuitGame() => Player.Current.App.Quit();

    /// <summary>1 through a local-area network, 2 through a carrier data network, 0 without reachability.</summary>
    public int GetNetworkType() => AndroidDevice.Current.Network switch
    {
        NetworkKind.LocalArea => 1,
        NetworkKind.Mobile => 2,
        _ => 0,
    };

    public bool IsWifi() => GetNetworkType() == 1;

    public float GetBattery() => AndroidDevice.Current.BatteryLevel;

    private static JavaObject? Activity() => AndroidBrigde.Singleton.GetCurrentActivity(true);

    private JavaClass Downloader() => downloader ??= new JavaClass(DownloaderClass);

    private static T? CallGlobal<T>(string method, params object?[] arguments)
    {
        using var global = new JavaClass(GlobalClass);
        return global.CallStatic<T>(method, arguments);
    }
}

using System.Globalization;
using Client.Content.Startup;
using Client.Core;
using Engine.Runtime;
using Engine.Scene;

namespace Client.Content.Update;

/// <summary>
/// Receives the platform downloader's messages ("progress:loaded+total", "complete:loaded+total",
/// "failed:reason") on the object of its name, shows the download progress and forwards completion, failure
/// and the application's pause and resume to the application updater.
/// </summary>
public sealed class AndroidAppUpdaterMonitor : Behaviour
{
    public const string ObjectName = "AndroidAppUpdaterMonitor";
    public const string MethodName = "DownloadMonitor";

    private static AndroidAppUpdaterMonitor? instance;

    private Action? downloadCb;
    private Action? errorCb;

    public static AndroidAppUpdaterMonitor GetInstance()
    {
        if (instance == null || instance.IsDestroyed || instance.Player != Player.Current)
        {
            var obj = new SceneObject(ObjectName);
            obj.KeepAcrossSceneLoads();
            instance = obj.AddComponent<AndroidAppUpdaterMonitor>();
        }

        return instance;
    }

    public void Init(Action? download, Action? error)
    {
        downloadCb = download;
        errorCb = error;
    }

    /// <summary>The platform downloader's message entry.</summary>
    public void DownloadMonitor(string msg)
    {
        var parts = (msg ?? string.Empty).Split(':', 2);
        if (parts.Length < 2)
        {
            return;
        }

        switch (parts[0])
        {
            case "progress":
                showProgress(parts[1]);
                break;
            case "complete":
                if (showProgress(parts[1]))
                {
                    StartupTip.Run(downloadCb);
                }

                break;
            case "failed":
                Debuger.Log("app没有下载成功，请检查网络连接\n" + msg);
                StartupTip.Run(errorCb);
                break;
        }
    }

    internal static void ResetForTests() => instance = null;

    protected override void OnPause(bool paused) => ApplicationUpdater.Singleton.OnAppPause(paused);

    /// <summary>False for numbers that do not parse; such a message is ignored.</summary>
    private static bool showProgress(string figures)
    {
        var numbers = figures.Split('+');
        if (numbers.Length < 2
            || !double.TryParse(numbers[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double loaded)
            || !long.TryParse(numbers[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long total))
        {
            return false;
        }

        float progress = total > 0 ? (float)(loaded / total) : 0f;
        StartupTip.Singleton.TipProgress(ApplicationUpdater.TypeName, progress, total, false);
        return true;
    }
}

using System.Globalization;
using Client.Core;
using Engine.Device;

namespace Client.Content.Update;

/// <summary>
/// Where the device keeps this package's main expansion file, asked through the engine's Java bridge: the
/// external storage path, then "/Android/obb/", the package name, "/main.", the version code, ".", the package
/// name and ".obb". Package name and version code are the package manager's for the current activity of the
/// engine's player class. A bridge failure reaches the caller.
/// </summary>
public static class ExpansionFileLocation
{
    public const string None = "none";
    public const string EnvironmentClass = "android.os.Environment";
    public const string MountedState = "mounted";

    /// <summary>The path; <see cref="None"/> (logged) when external storage is not mounted.</summary>
    public static string Find()
    {
        string storage;
        using (var environment = new JavaClass(EnvironmentClass))
        {
            var state = environment.CallStatic<string>("getExternalStorageState");
            if (state != MountedState)
            {
                Debuger.Err("obb getExternalStorageState>" + state);
                return None;
            }

            storage = environment.CallStatic<JavaObject>("getExternalStorageDirectory")?.Call<string>("getPath")
                ?? throw new JavaCallException("the external storage has no path");
        }

        var activity = CurrentActivity() ?? throw new JavaCallException("There is no current Android activity.");
        var packageName = activity.Call<string>("getPackageName") ?? throw new JavaCallException("the activity has no package name");
        var info = activity.Call<JavaObject>("getPackageManager")?.Call<JavaObject>("getPackageInfo", packageName, 0)
            ?? throw new JavaCallException("no package information for " + packageName);
        var versionCode = info.Get<int>("versionCode").ToString(CultureInfo.InvariantCulture);
        return storage + "/Android/obb/" + packageName + "/main." + versionCode + "." + packageName + ".obb";
    }

    private static JavaObject? CurrentActivity()
    {
        using var player = new JavaClass(AndroidDevice.PlayerClassName);
        return player.GetStatic<JavaObject>(AndroidDevice.CurrentActivityField);
    }
}

using Engine.Runtime;

namespace Engine.Device;

/// <summary>
/// The desktop device's external storage and its package information, as the Android environment and package
/// manager report them. The storage is always mounted, at a folder of the data folder. The package's expansion
/// file is there only when one is given (<see cref="UseExpansionFile"/>): a link to that file at the place an
/// Android device keeps it, so the game finds it where it would look on a device. With none given the place is
/// empty, whatever an earlier run put there.
/// </summary>
public sealed class ExternalStorage
{
    public const string EnvironmentClassName = "android.os.Environment";
    public const string FileClassName = "java.io.File";
    public const string PackageManagerClassName = "android.content.pm.PackageManager";
    public const string PackageInfoClassName = "android.content.pm.PackageInfo";
    public const string Mounted = "mounted";
    public const string FolderName = "external-storage";
    public const string PackageName = "com.gameclient.game";
    public const int VersionCode = 1;

    private const string PathField = "path";
    private const string VersionCodeField = "versionCode";

    internal ExternalStorage(AndroidDevice device, string dataFolder)
    {
        Root = Path.Combine(dataFolder, FolderName);
        device.DefineClass(PackageInfoClassName);
        device.Define(EnvironmentClassName, "getExternalStorageState", 0, JavaMethodKind.Static, _ => State);
        device.Define(EnvironmentClassName, "getExternalStorageDirectory", 0, JavaMethodKind.Static, _ => FileObject(device, Root));
        device.Define(FileClassName, "getPath", 0, JavaMethodKind.Instance, call => device.GetField(call.Target!, PathField));
        device.Define(FileClassName, "getAbsolutePath", 0, JavaMethodKind.Instance, call => device.GetField(call.Target!, PathField));
        device.Define(AndroidDevice.ActivityClassName, "getPackageName", 0, JavaMethodKind.Instance, _ => PackageName);
        device.Define(AndroidDevice.ActivityClassName, "getPackageManager", 0, JavaMethodKind.Instance, _ => device.NewObject(PackageManagerClassName));
        device.Define(PackageManagerClassName, "getPackageInfo", 2, JavaMethodKind.Instance, call => PackageInfo(device, call.Text(0)));
    }

    /// <summary>The storage's folder on this machine.</summary>
    public string Root { get; }

    /// <summary>What the environment reports for the storage.</summary>
    public string State { get; set; } = Mounted;

    /// <summary>Where a device keeps this package's main expansion file.</summary>
    public string ExpansionFilePath =>
        Path.Combine(Root, "Android", "obb", PackageName, $"main.{VersionCode}.{PackageName}.obb");

    /// <summary>
    /// Puts <paramref name="file"/> at <see cref="ExpansionFilePath"/> (as a link to it), or with null takes away
    /// a link an earlier run left there. A file copied there by hand is the device's own and stays.
    /// </summary>
    /// <exception cref="FileNotFoundException"><paramref name="file"/> does not exist.</exception>
    public void UseExpansionFile(string? file)
    {
        var place = ExpansionFilePath;
        var existing = new FileInfo(place);
        if (existing.LinkTarget != null) existing.Delete();
        if (file == null) return;

        var target = Path.GetFullPath(file);
        if (!File.Exists(target)) throw new FileNotFoundException($"expansion file {file} not found", file);
        if (File.Exists(place))
        {
            Log.Warning($"The device already holds an expansion file at {place}; {file} is not used.");
            return;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(place)!);
        File.CreateSymbolicLink(place, target);
    }

    private static JavaObject FileObject(AndroidDevice device, string path)
    {
        var file = device.NewObject(FileClassName);
        device.SetField(file, PathField, path);
        return file;
    }

    private static JavaObject PackageInfo(AndroidDevice device, string? packageName)
    {
        if (packageName != PackageName)
            throw new JavaCallException($"android.content.pm.PackageManager$NameNotFoundException: {packageName}");
        var info = device.NewObject(PackageInfoClassName);
        device.SetField(info, VersionCodeField, VersionCode);
        return info;
    }
}

/*
 * Checks the simulated external storage and the expansion file kept in it. The first test follows
 * the Java calls that lead to the storage folder and the version code, while the others use
 * ExternalStorage directly. UseExpansionFile puts a given file at ExpansionFilePath and, when
 * passed null, takes it away again, but it leaves alone a file that it did not put there.
 */
using Engine.Device;

namespace Engine.Tests.Device;

public sealed class ExternalStorageTests
{
    [Fact]
    public void The_environment_and_package_manager_answer_as_on_a_device()
    {
        using var test = new TestPlayer();
        var device = new DesktopDevice(test.Player);

        Assert.Equal(ExternalStorage.Mounted, device.CallStatic(ExternalStorage.EnvironmentClassName, "getExternalStorageState"));
        var directory = Assert.IsType<JavaObject>(device.CallStatic(ExternalStorage.EnvironmentClassName, "getExternalStorageDirectory"));
        Assert.Equal(device.Storage.Root, directory.Call<string>("getPath"));
        Assert.Equal(Path.Combine(test.DataFolder, ExternalStorage.FolderName), device.Storage.Root);
        var name = device.Activity.Call<string>("getPackageName");
        var info = device.Activity.Call<JavaObject>("getPackageManager")!.Call<JavaObject>("getPackageInfo", name, 0)!;
        Assert.Equal(ExternalStorage.VersionCode, info.Get<int>("versionCode"));
        Assert.Throws<JavaCallException>(() => info.Get<int>("versionName"));
        // The package manager answers for the game's own package name; a different name throws.
        Assert.Throws<JavaCallException>(() => device.Activity.Call<JavaObject>("getPackageManager")!.Call("getPackageInfo", "com.other", 0));
        device.Storage.State = "unmounted";
        Assert.Equal("unmounted", device.CallStatic(ExternalStorage.EnvironmentClassName, "getExternalStorageState"));
    }

    [Fact]
    public void A_given_file_sits_at_the_expansion_files_place_until_a_run_gives_none()
    {
        using var test = new TestPlayer();
        var storage = new DesktopDevice(test.Player).Storage;
        var given = Path.Combine(test.DataFolder, "given.obb");
        File.WriteAllText(given, "expansion");
        Assert.False(File.Exists(storage.ExpansionFilePath));

        storage.UseExpansionFile(given);
        Assert.Equal("expansion", File.ReadAllText(storage.ExpansionFilePath));
        // The file now in place came from the first call, so it must be known as such and not
        // mistaken for one put there by hand.
        storage.UseExpansionFile(given); // a second run with the same option
        Assert.Equal("expansion", File.ReadAllText(storage.ExpansionFilePath));

        storage.UseExpansionFile(null);
        Assert.False(File.Exists(storage.ExpansionFilePath));
        // Taking the file away must not reach back to the source it was made from.
        Assert.True(File.Exists(given));
        // A missing source throws, so a mistyped path does not pass for a run without an expansion
        // file.
        Assert.Throws<FileNotFoundException>(() => storage.UseExpansionFile(Path.Combine(test.DataFolder, "missing.obb")));
    }

    [Fact]
    public void A_file_put_there_by_hand_is_the_devices_own_and_stays()
    {
        using var test = new TestPlayer();
        var storage = new DesktopDevice(test.Player).Storage;
        // UseExpansionFile has not run yet, so the test makes the folder itself before writing
        // there.
        Directory.CreateDirectory(Path.GetDirectoryName(storage.ExpansionFilePath)!);
        File.WriteAllText(storage.ExpansionFilePath, "own");
        var given = Path.Combine(test.DataFolder, "given.obb");
        File.WriteAllText(given, "given");

        // Null would remove a placed file and a given path would replace it; "own" has to survive
        // both, in this order.
        storage.UseExpansionFile(null);
        storage.UseExpansionFile(given);

        Assert.Equal("own", File.ReadAllText(storage.ExpansionFilePath));
    }
}

/*
 * Checks how the path of the Android expansion file is put together from the device's answers, and
 * how ExpansionFile reads its index from there. Each test sets up a simulated device, either one
 * that answers or one that cannot, and looks at the returned path, the calls made and the errors
 * logged. The log capture and the device are process-wide, so Dispose takes both down.
 */
using Client.Content.Update;
using Client.Core;
using Client.Tests.Core;
using Client.Tests.ScriptHost;
using Engine.Device;
using Engine.Runtime;

namespace Client.Tests.Content.Update;

[Collection(ProcessWideState.Name)]
public sealed class ExpansionFileLocationTests : IDisposable
{
    private readonly LogCapture log;
    private DeviceFixture? fixture;

    public ExpansionFileLocationTests()
    {
        // Resets the logger before the capture is attached, so that the capture starts from a
        // known state.
        Debuger.ResetForTests();
        log = new LogCapture();
    }

    public void Dispose()
    {
        log.Dispose();
        fixture?.Dispose();
        Debuger.ResetForTests();
    }

    [Fact]
    public void The_path_is_built_from_the_storage_path_package_name_and_version_code_the_device_reports()
    {
        var device = Desktop();

        var path = ExpansionFileLocation.Find();

        // Package name and version code 1 both go into the file name, in the form
        // main.<code>.<package>.obb.
        Assert.Equal(device.Storage.Root + "/Android/obb/com.gameclient.game/main.1.com.gameclient.game.obb", path);
        Assert.Equal(device.Storage.ExpansionFilePath, path);
        // The order matters: the storage state is asked first, so the rest can be skipped when
        // nothing is mounted.
        Assert.Equal(
            ["getExternalStorageState", "getExternalStorageDirectory", "getPath", "getPackageName", "getPackageManager", "getPackageInfo"],
            device.Calls.Select(c => c.MethodName));
        // Device objects opened on the way must all be released again.
        Assert.Equal(0, device.OpenProxies);
    }

    [Fact]
    public void Storage_that_is_not_mounted_gives_none_and_logs_its_state()
    {
        var device = Desktop();
        device.Storage.State = "removed";

        Assert.Equal(ExpansionFileLocation.None, ExpansionFileLocation.Find());
        Assert.Contains("obb getExternalStorageState>removed", log.Of(LogKind.Error));
        Assert.DoesNotContain(device.Calls, c => c.MethodName == "getPackageInfo");
    }

    [Fact]
    public void A_device_that_cannot_answer_leaves_the_index_empty_after_a_logged_error()
    {
        // Without the desktop device the calls get no answer. The failure must end in a logged
        // error and an empty index, so a lookup gives -1 and a load gives null instead of an
        // exception.
        fixture = new DeviceFixture(desktop: false);
        var file = new ExpansionFile(ExpansionFileLocation.Find);

        Assert.Equal(-1, file.GetVersion("ui_common"));
        Assert.Null(file.LoadAssetBundle("ui_common", 0));
        Assert.Equal(ExpansionFileLocation.None, file.obbFilePath);
        Assert.Contains(log.Of(LogKind.Error), e => e.Contains(ExpansionFileLocation.EnvironmentClass, StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_the_device_holds_is_found_and_its_index_read()
    {
        var device = Desktop();
        var obb = Path.Combine(fixture!.Folder, "given.obb");
        // The entry is stored as "ui_common.9" with version 4 but looked up without the extension.
        File.WriteAllBytes(obb, Pack.ExpansionFileWriter.Build([("ui_common.9", 4, [1, 2, 3])]));
        device.Storage.UseExpansionFile(obb);

        var file = new ExpansionFile(ExpansionFileLocation.Find);

        Assert.Equal(4, file.GetVersion("ui_common"));
        Assert.Equal(device.Storage.ExpansionFilePath, file.obbFilePath);
    }

    /// <summary>
    /// Keeps the fixture in the field so that Dispose can release it; the cast holds only for a
    /// fixture created with desktop set to true.
    /// </summary>
    private DesktopDevice Desktop()
    {
        fixture = new DeviceFixture(desktop: true);
        return (DesktopDevice)fixture.Device;
    }
}

using Client.Core;
using Client.ScriptHost;
using Client.Tests.Core;
using Engine.Device;
using Engine.Runtime;

namespace Client.Tests.ScriptHost;

[Collection(ProcessWideState.Name)]
public sealed class GameSDKTests : IDisposable
{
    private const string Activity = "<activity>";
    private const string Downloader = GameSDK.DownloaderClass;
    private const string Global = GameSDK.GlobalClass;
    private const string Notify = GameSDK.NotifyClass;

    private readonly DeviceFixture fixture = new();
    private readonly LogCapture log = new();

    public GameSDKTests() => Debuger.ResetForTests();

    public void Dispose()
    {
        log.Dispose();
        fixture.Dispose();
        Debuger.ResetForTests();
    }

    public static TheoryData<string, Func<GameSDK, object?>, string, string, object?[], object?, object?> Calls => new()
    {
        { "DownloadAndSaveApp", s => { s.DownloadAndSaveApp("http://h/a.apk", "ab/a.apk", "AndroidAppUpdaterMonitor", "DownloadMonitor"); return null; },
            Downloader, "Download", [Activity, "http://h/a.apk", "ab/a.apk", "AndroidAppUpdaterMonitor", "DownloadMonitor"], null, null },
        { "GetURLFileSize", s => s.GetURLFileSize("http://h/a.apk"), Downloader, "GetURLFileSize", ["http://h/a.apk"], 1234, 1234 },
        { "InstallApp", s => { s.InstallApp("ab/a.apk"); return null; }, Global, "InstallApp", [Activity, "ab/a.apk"], null, null },
        { "JoinQQGroup", s => s.JoinQQGroup("key"), Global, "JoinQQGroup", [Activity, "key"], true, true },
        { "SetClipBoard", s => s.SetClipBoard("text"), Global, "SetClipBoardText", [Activity, "text"], true, true },
        { "GetMetaValue", s => s.GetMetaValue("CHANNEL", "string"), Global, "GetMetaValue", [Activity, "CHANNEL", "string"], "tv", "tv" },
        { "GetStringValue", s => s.GetStringValue("app_name", "string"), Global, "GetStringValue", [Activity, "app_name", "string"], "名", "名" },
        { "JumpToAppStore", s => s.JumpToAppStore(), Global, "JumpToAppStore", [Activity], false, false },
        { "InitLocalNotify", s => { s.InitLocalNotify("content"); return null; }, Notify, "Init", [Activity, "content"], null, null },
        { "IsDiskLowMemory", s => s.IsDiskLowMemory(), Global, "GetAvailbaleMemory", [Activity], 3145728L, false },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_operation_makes_one_java_call_with_its_class_method_and_arguments_in_order(
        string operation, Func<GameSDK, object?> call, string className, string method, object?[] arguments, object? scripted, object? expected)
    {
        var device = fixture.Device;
        device.SetResult(className, method, arguments.Length, JavaMethodKind.Static, scripted);

        Assert.Equal(expected, call(new GameSDK()));

        var made = Assert.Single(device.Calls);
        Assert.Equal((className, method, JavaMethodKind.Static), (made.ClassName, made.MethodName, made.Kind));
        Assert.Equal(arguments.Select(a => Activity.Equals(a) ? device.Activity : a), made.Arguments);
        Assert.True(operation.Length > 0);
    }

    [Theory]
    [InlineData(3145728L, false)]
    [InlineData(3145727L, true)]
    [InlineData(0L, true)]
    [InlineData(-5L, true)]
    [InlineData(long.MaxValue, false)]
    public void The_disk_is_low_below_three_mebibytes(long figure, bool low)
    {
        fixture.Device.SetResult(Global, "GetAvailbaleMemory", 1, JavaMethodKind.Static, figure);
        Assert.Equal(low, new GameSDK().IsDiskLowMemory());
    }

    [Fact]
    public void The_downloader_handle_is_kept_and_global_handles_are_released_after_each_call()
    {
        var device = fixture.Device;
        device.SetResult(Global, "JumpToAppStore", 1, JavaMethodKind.Static, true);
        device.SetResult(Downloader, "GetURLFileSize", 1, JavaMethodKind.Static, 1);
        var sdk = new GameSDK();
        sdk.JumpToAppStore();
        Assert.Equal(0, device.OpenProxies);
        sdk.GetURLFileSize("a");
        sdk.GetURLFileSize("b");
        Assert.Equal(1, device.OpenProxies);
    }

    [Fact]
    public void Failures_pass_to_the_caller_except_for_local_notifications_which_are_logged()
    {
        var sdk = new GameSDK();
        Assert.Throws<JavaCallException>(() => sdk.InstallApp("a.apk"));
        Assert.Throws<JavaCallException>(() => sdk.GetURLFileSize("u"));

        sdk.InitLocalNotify("content");
        var line = Assert.Single(log.Of(LogKind.Error));
        Assert.Contains("ClassNotFoundException: " + Notify, line);
    }

    [Theory]
    [InlineData(NetworkKind.LocalArea, 1, true)]
    [InlineData(NetworkKind.Mobile, 2, false)]
    [InlineData(NetworkKind.None, 0, false)]
    public void The_network_type_follows_the_device_reachability(NetworkKind network, int type, bool wifi)
    {
        fixture.Device.Network = network;
        var sdk = new GameSDK();
        Assert.Equal(type, sdk.GetNetworkType());
        Assert.Equal(wifi, sdk.IsWifi());
        Assert.Empty(fixture.Device.Calls);
    }

    [Fact]
    public void Battery_and_quit_are_engine_queries()
    {
        fixture.Device.BatteryLevel = 0.75f;
        var sdk = new GameSDK();
        Assert.Equal(0.75f, sdk.GetBattery());
        sdk.QuitGame();
        Assert.True(fixture.Player.App.QuitRequested);
        Assert.Same(GameSDK.Singleton, GameSDK.Singleton);
    }
}

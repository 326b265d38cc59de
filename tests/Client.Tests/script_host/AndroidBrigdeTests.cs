/*
 * Exercises AndroidBrigde against the simulated device of DeviceFixture. Tests define Java methods
 * or swap the static activity field on the device, call the bridge singleton, and compare results,
 * recorded calls and captured log lines. Failed method calls end as a log line and a default
 * value, whereas a failed activity refresh throws.
 */
using Client.ScriptHost;
using Client.Tests.Core;
using Engine.Device;
using Engine.Runtime;

namespace Client.Tests.ScriptHost;

[Collection(ProcessWideState.Name)]
public sealed class AndroidBrigdeTests : IDisposable
{
    private readonly DeviceFixture fixture = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        fixture.Dispose();
    }

    [Fact]
    public void Calls_reach_the_cached_activity_and_its_class()
    {
        var device = fixture.Device;
        device.Define(AndroidDevice.ActivityClassName, "getName", 1, JavaMethodKind.Instance, c => "name:" + c.Arguments[0]);
        device.Define(AndroidDevice.ActivityClassName, "version", 0, JavaMethodKind.Static, _ => 3);
        var bridge = AndroidBrigde.Singleton;

        Assert.Equal("name:x", bridge.CallMethod<string>("getName", ["x"]));
        Assert.Equal(3, bridge.CallStaticMethod<int>("version", []));
        bridge.CallMethod("getName", ["y"]);

        Assert.Equal(3, device.Calls.Count);
        // An instance call is recorded with the activity as its target, a static one with none.
        Assert.Same(device.Activity, device.Calls[0].Target);
        Assert.Null(device.Calls[1].Target);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_method_the_device_lacks_logs_one_error_line_and_returns_normally(bool isStatic)
    {
        var bridge = AndroidBrigde.Singleton;
        if (isStatic)
        {
            bridge.CallStaticMethod("Runtime.exec", ["rm -rf /"]);
            Assert.Null(bridge.CallStaticMethod<string>("noSuch", null));
        }
        else
        {
            bridge.CallMethod("Runtime.exec", ["rm -rf /"]);
            Assert.Equal(0, bridge.CallMethod<int>("noSuch", null));
        }

        var lines = log.Of(LogKind.Error).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Contains("NoSuchMethodError", lines[0]);
        Assert.Contains("Runtime.exec", lines[0]);
        // The device records the failed calls too, so this shows that both were really attempted.
        Assert.Equal(2, fixture.Device.Calls.Count);
    }

    [Fact]
    public void A_fresh_read_of_the_activity_is_not_stored_until_refreshed()
    {
        var device = fixture.Device;
        var bridge = AndroidBrigde.Singleton;
        // The singleton was obtained before the field changes, so it already holds this activity.
        // Passing false reads the field anew without replacing the held one; passing true returns
        // the held one until a refresh.
        var first = device.Activity;
        var second = device.NewObject(AndroidDevice.ActivityClassName);
        device.SetStaticField(AndroidDevice.PlayerClassName, AndroidDevice.CurrentActivityField, second);

        Assert.Same(second, bridge.GetCurrentActivity(false));
        Assert.Same(first, bridge.GetCurrentActivity(true));
        bridge.RefreshCurrentActivity();
        Assert.Same(second, bridge.GetCurrentActivity(true));
    }

    [Fact]
    public void A_failed_refresh_reaches_the_caller_and_releases_the_class_handle()
    {
        var device = fixture.Device;
        // A number is no activity object, so the refresh fails half way. The class handle must be
        // released all the same, and the activity held before must remain available.
        device.SetStaticField(AndroidDevice.PlayerClassName, AndroidDevice.CurrentActivityField, 42);
        Assert.Throws<JavaCallException>(() => AndroidBrigde.Singleton.RefreshCurrentActivity());
        Assert.Equal(0, device.OpenProxies);
        Assert.NotNull(AndroidBrigde.Singleton.GetCurrentActivity(true));
    }
}

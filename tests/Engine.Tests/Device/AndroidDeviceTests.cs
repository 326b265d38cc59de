/*
 * Checks the simulated Java side that callers reach through AndroidDevice, JavaClass and
 * JavaObject. Tests register handlers with Define, or override them with SetResult and SetFailure,
 * and then call by class name, method name and arguments. Calls keeps the attempts in order, even
 * those whose lookup fails. Lookup, scripted and conversion errors surface as JavaCallException,
 * and class handles are counted until they are disposed.
 */
using Engine.Device;

namespace Engine.Tests.Device;

public class AndroidDeviceTests
{
    private const string Tool = "com.example.Tool";

    [Fact]
    public void Methods_are_found_by_name_argument_count_and_kind_and_every_call_is_recorded_in_order()
    {
        using var test = new TestPlayer();
        var device = new AndroidDevice(test.Player.Messages);
        device.Define(Tool, "Sum", 2, JavaMethodKind.Static, c => (int)c.Arguments[0]! + (int)c.Arguments[1]!);
        // This differs from the first Sum in argument count alone; the fixed -1 shows which of the
        // two was picked.
        device.Define(Tool, "Sum", 3, JavaMethodKind.Static, c => -1);
        device.Define(AndroidDevice.ActivityClassName, "Name", 0, JavaMethodKind.Instance, c => "activity " + c.Target!.Handle);

        Assert.Equal(5, device.CallStatic(Tool, "Sum", 2, 3));
        Assert.Equal(-1, device.CallStatic(Tool, "Sum", 1, 2, 3));
        Assert.Equal("activity " + device.Activity.Handle, device.Activity.Call<string>("Name"));
        // Name exists as an instance method, so a static call fails although name and count match.
        // It still adds the fourth entry checked below.
        Assert.Throws<JavaCallException>(() => device.CallStatic(AndroidDevice.ActivityClassName, "Name"));

        var calls = device.Calls;
        // Package prefixes are cut to keep the expected text short. The last two entries read
        // alike, so Kind and Target are needed to tell the instance call from the failed static
        // one.
        Assert.Equal(["Tool.Sum(2, 3)", "Tool.Sum(1, 2, 3)", "GameActivity.Name()", "GameActivity.Name()"],
            calls.Select(c => c.ToString().Replace("com.example.", "").Replace("com.gameclient.engine.", "")));
        Assert.Equal(JavaMethodKind.Instance, calls[2].Kind);
        Assert.Same(device.Activity, calls[2].Target);
        Assert.Equal(JavaMethodKind.Static, calls[3].Kind);
    }

    /// <summary>
    /// The rows fail at successive stages of the lookup: an unknown class, an unknown method of a
    /// known class, and a known method called with two arguments where it is defined for one.
    /// </summary>
    [Theory]
    [InlineData("com.example.Missing", "Run", 0, "ClassNotFoundException")]
    [InlineData(Tool, "Missing", 0, "NoSuchMethodError")]
    [InlineData(Tool, "Run", 2, "NoSuchMethodError")]
    public void Names_the_registry_lacks_fail_and_are_still_recorded(string className, string method, int count, string expected)
    {
        using var test = new TestPlayer();
        var device = new AndroidDevice(test.Player.Messages);
        device.Define(Tool, "Run", 1, JavaMethodKind.Static, _ => null);
        // The array is taken as the argument list itself, so the call carries count null arguments
        // and not one array.
        var failure = Assert.Throws<JavaCallException>(() => device.CallStatic(className, method, new object?[count]));
        Assert.Contains(expected, failure.Message);
        Assert.Equal(method, Assert.Single(device.Calls).MethodName);
    }

    [Fact]
    public void Scripted_results_and_failures_replace_a_method_and_results_convert_to_the_asked_type()
    {
        using var test = new TestPlayer();
        var device = new AndroidDevice(test.Player.Messages);
        device.Define(Tool, "Size", 0, JavaMethodKind.Static, _ => 7);
        // This replaces the 7 defined above. Five billion is beyond the int maximum of
        // 2,147,483,647, so reading it as long works, while int must fail and not cut the value
        // short.
        device.SetResult(Tool, "Size", 0, JavaMethodKind.Static, 5_000_000_000L);
        using var tool = new JavaClass(device, Tool);
        Assert.Equal(5_000_000_000L, tool.CallStatic<long>("Size"));
        Assert.Throws<JavaCallException>(() => tool.CallStatic<int>("Size"));
        Assert.Throws<JavaCallException>(() => tool.CallStatic<JavaObject>("Size"));

        // A null result becomes null for a string but 0 for an int, so an int caller cannot tell
        // it from a real zero.
        device.SetResult(Tool, "Nothing", 0, JavaMethodKind.Static, null);
        Assert.Null(tool.CallStatic<string>("Nothing"));
        Assert.Equal(0, tool.CallStatic<int>("Nothing"));

        // The scripted text becomes the exception's message unchanged, and it overrides the result
        // set earlier for the same method.
        device.SetFailure(Tool, "Size", 0, JavaMethodKind.Static, "java.io.IOException: offline");
        Assert.Equal("java.io.IOException: offline", Assert.Throws<JavaCallException>(() => tool.CallStatic("Size")).Message);

        // An ordinary exception thrown inside a handler also reaches the caller as
        // JavaCallException, with the inner message kept in its text.
        device.Define(Tool, "Broken", 0, JavaMethodKind.Static, _ => throw new InvalidOperationException("inner"));
        Assert.Contains("inner", Assert.Throws<JavaCallException>(() => tool.CallStatic("Broken")).Message);
    }

    [Fact]
    public void Class_handles_read_the_current_activity_and_count_until_released()
    {
        using var test = new TestPlayer();
        var device = new AndroidDevice(test.Player.Messages);
        // Opening an unknown class throws and must not count as an open handle: the count below is
        // 1 after the next, successful one.
        Assert.Throws<JavaCallException>(() => new JavaClass(device, "com.example.Missing"));
        var player = new JavaClass(device, AndroidDevice.PlayerClassName);
        Assert.Equal(1, device.OpenProxies);
        Assert.Same(device.Activity, player.GetStatic<JavaObject>(AndroidDevice.CurrentActivityField));
        Assert.Throws<JavaCallException>(() => player.GetStatic<JavaObject>("noSuchField"));
        player.Dispose();
        // A second Dispose must not lower the count again, which would leave it at -1.
        player.Dispose();
        Assert.Equal(0, device.OpenProxies);
        Assert.Throws<ObjectDisposedException>(() => player.CallStatic("Anything"));
    }

    [Fact]
    public void The_current_device_is_the_chosen_one_else_a_desktop_device_per_player()
    {
        using var test = new TestPlayer();
        var desktop = AndroidDevice.Current;
        Assert.IsType<DesktopDevice>(desktop);
        Assert.Same(desktop, AndroidDevice.Current);
        var chosen = new AndroidDevice(test.Player.Messages);
        // Use returns a disposable that ends the choice, so Current goes back to the same desktop
        // device as before and not to a new one.
        using (AndroidDevice.Use(chosen)) Assert.Same(chosen, AndroidDevice.Current);
        Assert.Same(desktop, AndroidDevice.Current);

        // A newly made player becomes the current one, so Current now answers with a desktop
        // device of its own.
        using var other = new TestPlayer();
        Assert.NotSame(desktop, AndroidDevice.Current);
    }

    [Fact]
    public void Opened_urls_are_recorded_and_logged_not_launched()
    {
        using var test = new TestPlayer();
        using var log = new LogCapture();
        var device = new AndroidDevice(test.Player.Messages);
        device.OpenUrl("https://example.com/a");
        Assert.Equal(["https://example.com/a"], device.OpenedUrls);
        Assert.True(log.Has(Engine.Runtime.LogKind.Info, "https://example.com/a"));
    }
}

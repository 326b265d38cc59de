/*
 * Checks DesktopDevice, which answers the game's Java SDK calls on a desktop machine. Requests go
 * in by class and method name through CallStatic or the activity, and tests read what was recorded
 * from Global, Notify, Tv or the log. Meta and string values come from a settings file in the
 * player's data folder. Text pushed by the TV side is queued through the player and reaches a
 * scene object on the next step.
 */
using Engine.Device;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Tests.Device;

public class DesktopDeviceTests
{
    private const string Global = GameSdkGlobal.ClassName;

    [Fact]
    public void Installs_store_visits_chat_groups_clipboard_and_notifications_are_recorded_and_never_carried_out()
    {
        using var test = new TestPlayer();
        using var log = new LogCapture();
        var device = new DesktopDevice(test.Player);
        var activity = device.Activity;

        Assert.Null(device.CallStatic(Global, "InstallApp", activity, "/data/ab/game.apk"));
        Assert.Equal(true, device.CallStatic(Global, "JumpToAppStore", activity));
        // With the store unavailable the jump returns false and is not counted, so StoreVisits
        // stays at 1 after two calls.
        device.Global.StoreAvailable = false;
        Assert.Equal(false, device.CallStatic(Global, "JumpToAppStore", activity));
        Assert.Equal(true, device.CallStatic(Global, "JoinQQGroup", activity, "group-key"));
        Assert.Equal(true, device.CallStatic(Global, "SetClipBoardText", activity, "copied"));
        device.CallStatic(GameSdkNotify.ClassName, "Init", activity, "{\"at\":1}");

        Assert.Equal(["/data/ab/game.apk"], device.Global.Installs);
        Assert.True(log.Has(LogKind.Info, "/data/ab/game.apk"));
        Assert.Equal(1, device.Global.StoreVisits);
        Assert.Equal(["group-key"], device.Global.ChatGroupKeys);
        Assert.Equal("copied", device.Global.Clipboard);
        Assert.Equal(["{\"at\":1}"], device.Notify.Contents);
    }

    [Fact]
    public void The_network_kind_is_the_system_s_until_one_is_set()
    {
        using var test = new TestPlayer();
        var device = new DesktopDevice(test.Player);
        // The expectation asks the system the same question as the device does, so the test holds
        // on machines with and without a network.
        var expected = System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable() ? NetworkKind.LocalArea : NetworkKind.None;
        Assert.Equal(expected, device.Network);

        // Once set, the value wins over the system's state, which lets a game's mobile-data path
        // be tried on any machine.
        device.Network = NetworkKind.Mobile;
        Assert.Equal(NetworkKind.Mobile, device.Network);
    }

    [Fact]
    public void Meta_and_string_values_come_from_the_settings_file_in_the_data_folder()
    {
        using var test = new TestPlayer();
        var device = new DesktopDevice(test.Player);
        // No settings file exists yet; the lookup must still answer and not throw.
        Assert.Equal("", device.CallStatic(Global, "GetMetaValue", device.Activity, "CHANNEL", "string"));

        // The file appears after the device was made and after a first lookup, so the device must
        // not hold on to its earlier finding that there was none.
        File.WriteAllText(Path.Combine(test.DataFolder, DeviceSettings.FileName),
            """{"meta":{"CHANNEL":"desktop","BUILD":42},"strings":{"app_name":"游戏"}}""");
        Assert.Equal("desktop", device.CallStatic(Global, "GetMetaValue", device.Activity, "CHANNEL", "string"));
        // BUILD is a number in the file, yet the answer is the text "42", even when "int" is asked
        // for.
        Assert.Equal("42", device.CallStatic(Global, "GetMetaValue", device.Activity, "BUILD", "int"));
        Assert.Equal("游戏", device.CallStatic(Global, "GetStringValue", device.Activity, "app_name", "string"));
        // CHANNEL stands under "meta" alone, so a string lookup must not find it: the two sections
        // are kept apart.
        Assert.Equal("", device.CallStatic(Global, "GetStringValue", device.Activity, "CHANNEL", "string"));

        // Damaging the file after good reads shows that old values are dropped too, and that the
        // warning names the file.
        File.WriteAllText(Path.Combine(test.DataFolder, DeviceSettings.FileName), "{damaged");
        using var log = new LogCapture();
        Assert.Equal("", device.CallStatic(Global, "GetMetaValue", device.Activity, "CHANNEL", "string"));
        Assert.True(log.Has(LogKind.Warning, DeviceSettings.FileName));
    }

    [Fact]
    public void Free_memory_is_a_positive_figure_from_the_system()
    {
        using var test = new TestPlayer();
        var device = new DesktopDevice(test.Player);
        // IsType wants exactly a boxed long; an int of the same value would fail.
        var free = Assert.IsType<long>(device.CallStatic(Global, "GetAvailbaleMemory", device.Activity));
        Assert.True(free > 0);
    }

    [Fact]
    public void Tv_messages_are_recorded_and_a_pushed_configuration_reaches_the_registered_object_and_method()
    {
        using var test = new TestPlayer();
        var device = new DesktopDevice(test.Player);
        // The object's name has to equal the gameObjectName registered below, because that name is
        // how the pushed text finds its receiver.
        var canvas = new SceneObject("_Canvas").AddComponent<MessageReceiver>();
        using var log = new LogCapture();

        Assert.False(device.Tv.Push("{\"isTVOpt\":\"true\"}"));
        Assert.True(log.Has(LogKind.Warning, "no call-back"));

        // The text uses single quotes, which strict JSON forbids, so the reader has to accept
        // them. Nothing can be delivered before this call, as the refused push above shows.
        device.Activity.Call(TvPlatform.RegisterMethod, "{'gameObjectName':'_Canvas','functionName':'pathData'}");
        device.Activity.Call(TvPlatform.MessageMethod, "{'message':'exitui','action':'sceneChange'}");
        Assert.Equal(("_Canvas", "pathData"), device.Tv.Registration);
        Assert.Equal(["{'message':'exitui','action':'sceneChange'}"], device.Tv.Messages);

        Assert.True(device.Tv.Push("{\"code\":\"4\",\"action\":\"1\"}"));
        // Push returning true means the text was accepted, not delivered; the receiver sees it
        // when the next step runs.
        Assert.Empty(canvas.Got);
        test.Step();
        Assert.Equal(["{\"code\":\"4\",\"action\":\"1\"}"], canvas.Texts);

        // A registration without the two names throws and leaves the earlier one in force.
        Assert.Throws<JavaCallException>(() => device.Activity.Call(TvPlatform.RegisterMethod, "{}"));
        Assert.Equal(("_Canvas", "pathData"), device.Tv.Registration);
    }
}

using Engine.Runtime;

namespace Engine.Device;

/// <summary>
/// The game SDK's "Global" class on the desktop: installs and store visits are recorded, never carried out;
/// the clipboard lives in memory; meta and string values come from <see cref="DeviceSettings"/>; the free
/// memory figure is the system's.
/// </summary>
public sealed class GameSdkGlobal
{
    public const string ClassName = "com.melk.gamesdk.Global";

    private readonly object gate = new();
    private readonly List<string> installs = [];
    private readonly List<string> chatGroupKeys = [];
    private readonly DeviceSettings settings;
    private int storeVisits;
    private string clipboard = "";

    internal GameSdkGlobal(AndroidDevice device, DeviceSettings settings)
    {
        this.settings = settings;
        device.Define(ClassName, "InstallApp", 2, JavaMethodKind.Static, InstallApp);
        device.Define(ClassName, "JoinQQGroup", 2, JavaMethodKind.Static, JoinChatGroup);
        device.Define(ClassName, "SetClipBoardText", 2, JavaMethodKind.Static, SetClipboard);
        device.Define(ClassName, "GetMetaValue", 3, JavaMethodKind.Static, c => settings.Get("meta", c.Text(1)));
        device.Define(ClassName, "GetStringValue", 3, JavaMethodKind.Static, c => settings.Get("strings", c.Text(1)));
        device.Define(ClassName, "JumpToAppStore", 1, JavaMethodKind.Static, JumpToStore);
        device.Define(ClassName, "GetAvailbaleMemory", 1, JavaMethodKind.Static, _ => FreeMemory.Bytes());
    }

    /// <summary>What "JumpToAppStore" answers: whether a store could be opened.</summary>
    public bool StoreAvailable { get; set; } = true;

    /// <summary>Package paths whose installation was asked for, oldest first.</summary>
    public IReadOnlyList<string> Installs
    {
        get
        {
            lock (gate) return installs.ToArray();
        }
    }

    public IReadOnlyList<string> ChatGroupKeys
    {
        get
        {
            lock (gate) return chatGroupKeys.ToArray();
        }
    }

    /// <summary>Times the store was asked for while it was available.</summary>
    public int StoreVisits => Volatile.Read(ref storeVisits);

    public string Clipboard
    {
        get
        {
            lock (gate) return clipboard;
        }
        set
        {
            lock (gate) clipboard = value ?? "";
        }
    }

    private object? InstallApp(JavaCall call)
    {
        var path = call.Text(1) ?? "";
        lock (gate) installs.Add(path);
        Log.Info($"Install of '{path}' recorded; this device never runs an installer.");
        return null;
    }

    private object? JoinChatGroup(JavaCall call)
    {
        lock (gate) chatGroupKeys.Add(call.Text(1) ?? "");
        return true;
    }

    private object? SetClipboard(JavaCall call)
    {
        Clipboard = call.Text(1) ?? "";
        return true;
    }

    private object? JumpToStore(JavaCall call)
    {
        if (!StoreAvailable) return false;
        Interlocked.Increment(ref storeVisits);
        Log.Info("App store link opened (recorded; no store is launched).");
        return true;
    }
}

using Client.Content.Startup;
using Client.Tv;
using Engine.Device;
using Engine.Input;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;
using QuorvSDK;

namespace Game;

/// <summary>
/// The TV-channel build on the desktop: the element hooks go in before any UI is made, the cursor's UI package
/// comes from the remote samples beside the executable, the script starts the remote handler, the keyboard gives the
/// remote's key codes (which go to a focus manager that handles none in this build), the mouse plays the TV box's
/// pointer (the cursor follows it, its touches are relayed), two keys push what the TV platform would (the back
/// key, the sample rule files), and a small overlay lists the game's last messages to the platform. Outside the
/// TV channel none of it exists.
/// </summary>
public sealed class TvDesktop
{
    public const Key BackKeyPush = Key.F5;
    public const Key RuleFilesPush = Key.F6;

    /// <summary>The folder beside the executable the build copies the remote samples to.</summary>
    public const string SamplesFolderName = "tv";

    public const string PackageFileName = "QuorvGUISDK.ui.json";
    public const string OverlayObjectName = "TV Platform Messages";

    private TvMessageOverlay? overlay;

    private TvDesktop(DesktopDevice device, string samplesFolder)
    {
        Device = device;
        SamplesFolder = samplesFolder;
    }

    public static string DefaultSamplesFolder => Path.Combine(AppContext.BaseDirectory, SamplesFolderName);

    /// <summary>The device whose TV platform records the game's messages and takes the pushes.</summary>
    public DesktopDevice Device { get; }

    /// <summary>Where the cursor's package and the rule files pushed by <see cref="RuleFilesPush"/> are.</summary>
    public string SamplesFolder { get; }

    public TvMessageOverlay? Overlay => overlay;

    /// <summary>
    /// The channel of this run: the option when given, which then stands for the whole build, else the one the
    /// built-in "channel" asset names.
    /// </summary>
    public static string ChannelName(string? option)
    {
        if (option is null)
        {
            ChannelManager.Init();
            return ChannelManager.ChannelName;
        }

        // The start-up reads the channel asset again; the override keeps the option in force through it.
        ChannelManager.NameOverride = option;
        ChannelManager.Init();
        return option;
    }

    /// <summary>
    /// Call right after the player is made, before anything makes a UI element. Returns null, having installed
    /// nothing, outside the TV channel.
    /// </summary>
    /// <param name="frameRate">The window's target frame rate, which the cursor effects step by.</param>
    public static TvDesktop? Install(Player player, string? channelOption, int frameRate, string? samplesFolder = null)
    {
        ArgumentNullException.ThrowIfNull(player);
        var channel = ChannelName(channelOption);
        if (!TvChannel.IsTv(channel)) return null;

        var device = AndroidDevice.Current as DesktopDevice
            ?? throw new InvalidOperationException("the TV channel needs the desktop device to stand in for the TV platform");
        UIElementHooks.Install(channel);
        TvFrameRate.Target = frameRate;
        var folder = Path.GetFullPath(samplesFolder ?? DefaultSamplesFolder);
        if (UIPackage.GetByName(TVHandler.PackageName) is null)
            UIPackage.AddPackageFromJson(File.ReadAllText(Path.Combine(folder, PackageFileName)));

        var tv = new TvDesktop(device, folder);
        player.PollInput = tv.AfterPoll(player.PollInput);
        return tv;
    }

    /// <summary>Call once the first scene is loaded: shows the message overlay. The game's script starts the remote handler.</summary>
    public void Start()
    {
        if (overlay is { IsDestroyed: false }) return;
        var holder = new SceneObject(OverlayObjectName);
        holder.KeepAcrossSceneLoads();
        overlay = holder.AddComponent<TvMessageOverlay>();
        overlay.Platform = Device.Tv;
        holder.AddComponent<TvPointer>();
    }

    /// <summary>
    /// The frame's input step for the TV channel: the backend's poll first, then the keys it set are mirrored to
    /// the remote's codes and the push keys are acted on (the pushes arrive later in the same frame).
    /// </summary>
    public Action<InputState> AfterPoll(Action<InputState>? backendPoll) => input =>
    {
        backendPoll?.Invoke(input);
        TvRemoteKeys.Mirror(input);
        if (input.WasKeyPressed(BackKeyPush)) Device.Tv.Push(TvDesktopPushes.BackKey);
        if (input.WasKeyPressed(RuleFilesPush)) Device.Tv.Push(TvDesktopPushes.RuleFiles(SamplesFolder));
    };
}

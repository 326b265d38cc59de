/*
 * Sets up a player with the TV layer's hooks and overlay package in place, so a test can start the
 * handler and move time forward by hand. The constructor clears the statics, builds the TvRig that
 * owns the player, installs the hooks, loads the package and steps one frame; Start then brings up
 * the handler and Seconds drives it. Hooks, packages and singletons belong to the process, so two
 * of these rigs cannot be used side by side.
 */
using Client.Tv;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;
using QuorvSDK;

namespace Client.Tests.Tv;

/// <summary>
/// A TV-channel player: element hooks installed, the overlay package loaded from the samples, the stage made
/// and started. <see cref="Start"/> adds the handler the way the script does. Statics of the layer are reset
/// on both ends.
/// </summary>
internal sealed class TvHandlerRig : IDisposable
{
    public TvHandlerRig(bool tvChannel = true, int screenWidth = 800, int screenHeight = 600)
    {
        ResetStatics();
        Rig = new TvRig(screenWidth, screenHeight);
        UIElementHooks.Install(tvChannel ? TvChannel.Name : "editor");
        UIPackage.AddPackageFromJson(File.ReadAllText(Path.Combine(SamplesFolder, "QuorvGUISDK.ui.json")));
        Stage = UIStage.Instance;
        Rig.Step();
    }

    public static string SamplesFolder
    {
        get
        {
            // Climbs from the test binaries to the folder holding GameClient.slnx; if no parent
            // has it, dir ends as null and the Combine below throws.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) dir = dir.Parent;
            return Path.Combine(dir!.FullName, "samples", "Content", "tv");
        }
    }

    public TvRig Rig { get; }

    public UIStage Stage { get; }

    public Player Player => Rig.Player;

    public IReadOnlyList<string> Sent => Rig.Device.Tv.Messages;

    public TVHandler Start()
    {
        QuorvInterface.Instance.OnStart();
        return QuorvInterface.Instance.GetComponent<TVHandler>()!;
    }

    public UIButton AddButton(string name, float x, float y, UIComponent? parent = null)
    {
        var button = new UIButton { Name = name };
        button.SetSize(100, 40);
        button.SetPosition(x, y);
        (parent ?? Stage.Root).AddChild(button);
        return button;
    }

    public void Seconds(double seconds, double frame = 0.05)
    {
        // A part frame counts as a whole one: 0.12 s at 0.05 takes 3 steps. The 1e-9 slack stops
        // rounding in the summed t from adding a step, so 1 s takes 20.
        for (var t = 0.0; t < seconds - 1e-9; t += frame) Rig.Player.Step(frame);
    }

    public void Dispose()
    {
        UIElementHooks.Uninstall();
        UIPackage.RemoveAllPackages();
        Rig.Dispose();
        ResetStatics();
    }

    private static void ResetStatics()
    {
        ClickableElementData.Reset();
        TVHandler.instance = null;
        TVHandler.mouseShow = null;
        TVHandler.jo = null;
        QuorvInterface.QuorvSingletionRoot = null;
        QuorvInterface.instance = null;
        OutLog.mLines.Clear();
        OutLog.mWriteTxt.Clear();
        HandManager.instance.g_forceMoveRecords = [];
        HandManager.instance.g_shotcutRecores = [];
    }
}

using Client.Content;
using Client.Content.Resources;
using Client.Content.Startup;
using Client.Content.Update;
using Engine.Device;
using Engine.Runtime;
using Engine.UI;

namespace Game;

/// <summary>
/// The one place the shipped client is put together. The game boots through it and so do the end-to-end
/// tests, so no test runs a client wired otherwise. Every seam the client's code leaves open for its unit
/// tests (hooks of the resource code, static settings, installers) gets the running client's service here.
/// </summary>
public static class ClientComposition
{
    /// <summary>Composes the client, then loads the boot scene; in the TV channel the remote's wiring goes in before it.</summary>
    /// <param name="servers">The local servers to point the profile at; null keeps the configured ones.</param>
    public static TvDesktop? Boot(Player player, GameOptions options, LocalServerAddresses? servers) => Boot(player, options, () => servers);

    /// <summary>As <see cref="Boot(Player, GameOptions, LocalServerAddresses?)"/>, asking for the servers only once all but the boot scene is in place.</summary>
    public static TvDesktop? Boot(Player player, GameOptions options, Func<LocalServerAddresses?> servers)
    {
        ArgumentNullException.ThrowIfNull(servers);
        Compose(player, options, null);
        var tv = TvDesktop.Install(player, options.Channel, GameRunner.TargetFrameRate);
        // The UI is laid out for the window's first size and scales with it when the window changes.
        UIStage.For(player).SetDesignResolution(GameRunner.WindowWidth, GameRunner.WindowHeight);
        GameLauncher.LocalServers = servers();
        BootScene.Load(player, options.DebugMode);
        tv?.Start();
        return tv;
    }

    /// <summary>What can start as soon as the options are known: the script domain's set-up, unless debug mode launches at once.</summary>
    public static void StartFirst(GameOptions options)
    {
        if (!options.DebugMode && !options.Help) GameLauncher.PrepareScriptDomain();
    }

    /// <summary>
    /// What can start once the data folder is known to be usable, before the player is made: the downloaded
    /// script's parse on a pool thread (a debug-mode start launches at once instead), bound once the player is made.
    /// </summary>
    public static void StartEarly(GameOptions options)
    {
        if (options.DebugMode) return;
        PathUtil.Configure(AppInfo.DefaultPackageFolder, Path.GetFullPath(options.DataDir ?? GameRunner.DefaultDataFolder));
        GameLauncher.PreloadScript();
    }

    /// <summary>Once the player is made: the script's preload binds for it from here, not from when the launcher is made.</summary>
    public static void PlayerMade(GameOptions options)
    {
        if (!options.DebugMode) GameLauncher.PreloadScript();
    }

    /// <summary>Fills every seam; call after the player is made and before the boot scene loads.</summary>
    public static void Compose(Player player, GameOptions options, LocalServerAddresses? servers)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(options);

        // The channel is read from the package before the launcher exists, so the package must be known by then.
        PathUtil.Configure(player.App.PackageFolder, player.App.DataFolder);
        GameLauncher.LocalServers = servers;

        // The language table and the resource folders use the canonical id ("chinese"); the asset may spell it otherwise.
        ResDepManager.DefaultLanguage = LanguageConfig.CanonicalDefault;
        ResourceHooks.FullPackage = () => LocalConfig.Singleton.FullPackage;
        ResourceHooks.TipWriteFileError = (className, yes, no) => StartupTip.Singleton.TipWriteFileError(className, yes, no);

        Device().Storage.UseExpansionFile(options.ExpansionFile);
        ObbManager.Singleton = new ExpansionFile(ExpansionFileLocation.Find);
    }

    private static DesktopDevice Device() =>
        AndroidDevice.Current as DesktopDevice
        ?? throw new InvalidOperationException("the desktop client needs the desktop device to stand in for the Android side");
}

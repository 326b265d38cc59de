using Engine.Runtime;
using ScriptVM;

namespace Client.ScriptHost;

/// <summary>
/// Makes a freshly loaded script domain able to run the game: adaptors for the native types script
/// classes derive from, the add/get-component redirections and the generated bindings (in play mode
/// only), then the delegate shapes and conversions for script callbacks.
/// </summary>
public static class ILScriptBinder
{
    /// <summary>The interpreter's shared empty array of dimension records, as Bind left it; nothing reads it.</summary>
    public static ArrayDimension[]? arr { get; private set; }

    /// <summary>Binds for the current player, if any. Main thread.</summary>
    public static void Bind(ScriptDomain domain) => LogBinding(BindQuietly(domain, Player.HasCurrent ? Player.Current : null));

    /// <summary>
    /// Binds as <see cref="Bind"/> does for <paramref name="player"/>, on any thread while nothing else uses the
    /// domain; logs nothing. Returns what <see cref="LogBinding"/> logs on the main thread.
    /// </summary>
    internal static float? BindQuietly(ScriptDomain domain, Player? player)
    {
        RegisterAdaptors(domain);
        arr = ArrayDimension.None;
        float? wrapTime = RegisterCallRedirections(domain, player);
        DelegateTables.RegisterShapes(domain);
        DelegateTables.RegisterConvertors(domain);
        return wrapTime;
    }

    /// <summary>The line a binding logs: how long the generated bindings took, when they were registered.</summary>
    internal static void LogBinding(float? wrapTime)
    {
        if (wrapTime is { } seconds) GeneratedBindings.LogWrapTime(seconds);
    }

    // In this order: the order decides which adaptor a script class gets when several could serve it.
    private static CrossBindingAdaptor[] Adaptors() =>
    [
        new ILCoroutineAdapter(),
        new ILBehaviourAdapter(),
        new ILPlayableAssetAdapter(),
        new ILPlayableBehaviourAdapter(),
        new ILBasePlayableBehaviourAdapter(),
        new ILIMsgAdapter(),
        new ILBaseMessageAdapter(),
        new ILBaseBehaviourAdapter(),
        new ILClassCacheAdapter(),
        new ILUIComponentAdapter(),
        new ILUILoaderAdapter(),
        new ILUIScrollBarAdapter(),
        new ILUIButtonAdapter(),
        new ILUIProgressBarAdapter(),
        new ILUIEventDispatcherAdapter(),
        new ILUIComboBoxAdapter(),
        new ILUILabelAdapter(),
    ];

    private static void RegisterAdaptors(ScriptDomain domain)
    {
        foreach (var adaptor in Adaptors())
            adaptor.Register(domain);
        // The generic pools over script types must make script objects whether or not the engine is playing.
        GenericRedirections.Register(domain);
    }

    private static float? RegisterCallRedirections(ScriptDomain domain, Player? player)
    {
        if (player is null || !player.App.IsPlaying) return null;
        ILGetAddComponent.SetupCLRRedirectionAdd(domain);
        ILGetAddComponent.SetupCLRRedirectionGet(domain);
        var time = player.Time;
        return GeneratedBindings.RegisterMeasured(domain, () => (float)time.RealSinceStartup);
    }
}

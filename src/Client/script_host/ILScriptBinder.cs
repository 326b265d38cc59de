using Engine.Runtime;
using ScriptVM;

namespace Client.ScriptHost;

/// <summary>
/// Makes a freshly loaded script domain able to run the game: adaptors for the native types script
/// classes derive from, the add/get-component redirections and the generated bindings (in play mode
/// only), then the delegate shapes and conversions for script callbacks. Main thread only.
/// </summary>
public static class ILScriptBinder
{
    public static void Bind(ScriptDomain domain)
    {
        RegisterAdaptors(domain);
        RegisterCallRedirections(domain);
        DelegateTables.RegisterShapes(domain);
        DelegateTables.RegisterConvertors(domain);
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
        // Native calls that take an iterator or a message, and the generic pools over script types,
        // need the script object itself whether or not the engine is playing.
        InterfaceCrossings.Register(domain);
        GenericRedirections.Register(domain);
    }

    private static void RegisterCallRedirections(ScriptDomain domain)
    {
        if (!Player.HasCurrent || !Player.Current.App.IsPlaying) return;
        ILGetAddComponent.SetupCLRRedirectionAdd(domain);
        ILGetAddComponent.SetupCLRRedirectionGet(domain);
        var time = Player.Current.Time;
        GeneratedBindings.RegisterTimed(domain, () => (float)time.RealSinceStartup);
    }
}

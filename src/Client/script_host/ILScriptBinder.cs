using System.Globalization;
using Client.Core;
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
        RegisterDelegateShapes(domain);
        RegisterDelegateConvertors(domain);
    }

    // In this order: the order decides which adaptor a script class gets when several could serve it.
    private static CrossBindingAdaptor[] Adaptors() =>
    [
        new ILBehaviourAdapter(),
        new ILBaseBehaviourAdapter(),
    ];

    private static void RegisterAdaptors(ScriptDomain domain)
    {
        foreach (var adaptor in Adaptors())
            adaptor.Register(domain);
    }

    private static void RegisterCallRedirections(ScriptDomain domain)
    {
        if (!Player.HasCurrent || !Player.Current.App.IsPlaying) return;
        ILGetAddComponent.SetupCLRRedirectionAdd(domain);
        ILGetAddComponent.SetupCLRRedirectionGet(domain);
        var time = Player.Current.Time;
        float begin = (float)time.RealSinceStartup;
        RegisterGeneratedBindings(domain);
        float end = (float)time.RealSinceStartup;
        EngineLog.Info("Binding Wrap time > " + (end - begin).ToString(CultureInfo.InvariantCulture) + "s");
    }

    // Calls into the system's classes go through the interpreter's reflection invokers until the
    // generated call stubs exist; they will be registered here.
    private static void RegisterGeneratedBindings(ScriptDomain domain)
    {
    }

    // Script methods handed to native code become delegates through the interpreter's built-in
    // thunks until its delegate manager takes registered shapes; they will be registered here.
    private static void RegisterDelegateShapes(ScriptDomain domain)
    {
    }

    // Conversions from the generic script delegates to the engine's and UI toolkit's delegate types
    // belong here, with the delegate shapes above.
    private static void RegisterDelegateConvertors(ScriptDomain domain)
    {
    }
}

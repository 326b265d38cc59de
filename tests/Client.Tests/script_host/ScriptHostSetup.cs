/*
 * Builds a fresh script domain from assembly bytes, then adds adaptors, interface crossings,
 * generic redirections and delegate tables, so that tests can run script classes without calling
 * the full binder.
 */
using Client.ScriptHost;
using ScriptVM;

namespace Client.Tests.ScriptHost;

/// <summary>Registers on a test domain what the binder registers of the message, pool, iterator, UI and timeline side.</summary>
internal static class ScriptHostSetup
{
    public static ScriptDomain Domain(byte[] assembly)
    {
        // Load binds nothing, so the registrations below must be in place before a test invokes
        // script code. ILUIElementAdapter is not among them; a test that needs it registers it
        // itself.
        var domain = ScriptFixture.Load(assembly);
        foreach (var adaptor in new CrossBindingAdaptor[]
        {
            new ILCoroutineAdapter(), new ILPlayableAssetAdapter(), new ILPlayableBehaviourAdapter(), new ILBasePlayableBehaviourAdapter(),
            new ILIMsgAdapter(), new ILBaseMessageAdapter(), new ILClassCacheAdapter(),
            new ILUIComponentAdapter(), new ILUILoaderAdapter(), new ILUIScrollBarAdapter(), new ILUIButtonAdapter(),
            new ILUIProgressBarAdapter(), new ILUIEventDispatcherAdapter(), new ILUIComboBoxAdapter(), new ILUILabelAdapter(),
        })
            adaptor.Register(domain);
        InterfaceCrossings.Register(domain);
        GenericRedirections.Register(domain);
        DelegateTables.RegisterShapes(domain);
        DelegateTables.RegisterConvertors(domain);
        return domain;
    }
}

using Engine.UI;
using ScriptVM;

namespace Client.ScriptHost;

/// <summary>
/// The forwarding shared by the component, button, progress-bar and scroll-bar adaptor objects:
/// ConstructFromXML looked up on every call, Dispose looked up by name once.
/// </summary>
internal struct ComponentForwarding()
{
    private ForwardedMethod construct = new(nameof(UIComponent.ConstructFromXML), 1);
    private ForwardedMethod dispose = new(nameof(UIComponent.Dispose), -1);

    /// <summary>
    /// With a script method: the toolkit's own hook first when <paramref name="ownFirst"/>, then the
    /// script's; a base call from the script finds the own hook already run and does nothing. Without one
    /// the toolkit's own hook runs, so the element is still built.
    /// </summary>
    public void ConstructFromXML(ScriptObject? instance, bool inBaseCall, UIDescription xml, Action<UIDescription> own, bool ownFirst)
    {
        if (inBaseCall || construct.Reentered) return;
        var m = instance == null ? null : construct.EveryCall(instance);
        if (m == null)
        {
            own(xml);
            return;
        }
        if (ownFirst) own(xml);
        AdaptorCalls.Invoke(ref construct, m, instance!, [xml]);
    }

    public void Dispose(ScriptObject? instance, bool inBaseCall, Action own)
    {
        var m = dispose.Target(instance, inBaseCall);
        if (m == null) own();
        else AdaptorCalls.Invoke(ref dispose, m, instance!, AdaptorCalls.NoArguments);
    }
}

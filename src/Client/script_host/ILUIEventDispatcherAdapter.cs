using Engine.UI;
using ScriptVM;

namespace Client.ScriptHost;

/// <summary>Lets script classes derive from <see cref="UIEventDispatcher"/>; native calls keep the dispatcher's own behaviour.</summary>
public sealed class ILUIEventDispatcherAdapter : CrossBindingAdaptor
{
    public override IReadOnlyList<Type> BaseCLRTypes { get; } = [typeof(UIEventDispatcher)];

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCLRInstance(ScriptDomain appdomain, ScriptObject instance) => new Adaptor(appdomain, instance);

    /// <summary>The native object standing for one script object.</summary>
    public sealed class Adaptor : UIEventDispatcher, IScriptInstance
    {
        public Adaptor()
        {
        }

        public Adaptor(ScriptDomain appdomain, ScriptObject instance)
        {
            Domain = appdomain;
            Instance = instance;
        }

        public ScriptObject? Instance { get; set; }

        public ScriptDomain? Domain { get; set; }

    }
}

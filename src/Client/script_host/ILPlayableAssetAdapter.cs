using Engine.Timeline;
using ScriptVM;

namespace Client.ScriptHost;

/// <summary>Lets script classes derive from <see cref="ClipAsset"/>; a script clip asset makes no behaviour for the player (the empty playable).</summary>
public sealed class ILPlayableAssetAdapter : CrossBindingAdaptor
{
    public override IReadOnlyList<Type> BaseCLRTypes { get; } = [typeof(ClipAsset)];

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCLRInstance(ScriptDomain appdomain, ScriptObject instance) => new Adaptor(appdomain, instance);

    /// <summary>The native object standing for one script object.</summary>
    public sealed class Adaptor : ClipAsset, IScriptInstance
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

        public override ClipBehaviour? CreateBehaviour(TimelinePlayer host) => null;
    }
}

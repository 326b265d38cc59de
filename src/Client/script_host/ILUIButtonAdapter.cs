/*
 * Backs a script-defined button with a real UIButton. Building and disposal go through one
 * ComponentForwarding, which receives the script object, the InBaseCall state and a lambda for the
 * button's own version.
 */
using Engine.UI;
using ScriptVM;

namespace Client.ScriptHost;

/// <summary>Lets script classes derive from <see cref="UIButton"/>; the button's own ConstructFromXML runs before the script's.</summary>
public sealed class ILUIButtonAdapter : CrossBindingAdaptor
{
    public override IReadOnlyList<Type> BaseCLRTypes { get; } = [typeof(UIButton)];

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCLRInstance(ScriptDomain appdomain, ScriptObject instance) => new Adaptor(appdomain, instance);

    /// <summary>The element standing for one script object.</summary>
    public sealed class Adaptor : UIButton, IScriptInstance, IBaseCallTarget
    {
        private ComponentForwarding forwarding = new();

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

        public bool InBaseCall { get; set; }

        /// <summary>
        /// The ownFirst flag makes the button's own construction come before the script's, so the
        /// script's code meets a button already built from the description.
        /// </summary>
        public override void ConstructFromXML(UIDescription xml) =>
            forwarding.ConstructFromXML(Instance, InBaseCall, xml, d => base.ConstructFromXML(d), ownFirst: true);

        public override void Dispose() => forwarding.Dispose(Instance, InBaseCall, () => base.Dispose());

        /// <summary>
        /// During a base call the button's own text is returned directly, so a script ToString that
        /// calls its base does not come back through TextForm.
        /// </summary>
        public override string ToString() => InBaseCall ? base.ToString() : AdaptorCalls.TextForm(Instance, () => base.ToString());
    }
}

using Engine.Render;
using Engine.UI;
using ScriptVM;

namespace Client.ScriptHost;

/// <summary>
/// Lets script classes derive from <see cref="UILoader"/>, typically to load external images their own way.
/// Every hook is looked up on every call; without the script's, or from its base call, the loader's own runs.
/// </summary>
public sealed class ILUILoaderAdapter : CrossBindingAdaptor
{
    public override IReadOnlyList<Type> BaseCLRTypes { get; } = [typeof(UILoader)];

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCLRInstance(ScriptDomain appdomain, ScriptObject instance) => new Adaptor(appdomain, instance);

    /// <summary>The loader standing for one script object.</summary>
    public sealed class Adaptor : UILoader, IScriptInstance, IBaseCallTarget
    {
        private ForwardedMethod loadExternal = new(nameof(LoadExternal), 0);
        private ForwardedMethod freeExternal = new(nameof(FreeExternal), 1);
        private ForwardedMethod dispose = new(nameof(Dispose), 0);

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

        protected override void LoadExternal()
        {
            if (!Forward(ref loadExternal, AdaptorCalls.NoArguments)) base.LoadExternal();
        }

        protected override void FreeExternal(Texture texture)
        {
            if (!Forward(ref freeExternal, [texture])) base.FreeExternal(texture);
        }

        public override void Dispose()
        {
            if (!Forward(ref dispose, AdaptorCalls.NoArguments)) base.Dispose();
        }

        public override string ToString() => InBaseCall ? base.ToString() : AdaptorCalls.TextForm(Instance, () => base.ToString());

        private bool Forward(ref ForwardedMethod forwarded, object?[] args)
        {
            var m = Instance == null || InBaseCall || forwarded.Reentered ? null : forwarded.EveryCall(Instance);
            if (m == null) return false;
            AdaptorCalls.Invoke(ref forwarded, m, Instance!, args);
            return true;
        }
    }
}

/*
 * Stands in for a script object wherever the timeline player expects a ClipBehaviour. Each
 * overridden hook hands the shared ClipHookForwarding this adaptor, the script object, the hook's
 * arguments and a lambda that runs the native version. InBaseCall travels with the adaptor itself,
 * through IBaseCallTarget, rather than as a separate argument.
 */
using Engine.Timeline;
using ScriptVM;

namespace Client.ScriptHost;

/// <summary>Lets script classes derive from <see cref="ClipBehaviour"/>; the timeline player's playback hooks forward to the script's.</summary>
public sealed class ILPlayableBehaviourAdapter : CrossBindingAdaptor
{
    public override IReadOnlyList<Type> BaseCLRTypes { get; } = [typeof(ClipBehaviour)];

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCLRInstance(ScriptDomain appdomain, ScriptObject instance) => new Adaptor(appdomain, instance);

    /// <summary>The timeline object standing for one script object; the player's hooks reach the script's.</summary>
    public sealed class Adaptor : ClipBehaviour, IScriptInstance, IBaseCallTarget
    {
        private readonly ClipHookForwarding hooks = new();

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
        /// The lambda calls base.OnGraphStart without virtual dispatch; a plain OnGraphStart() in
        /// its place would land in this override again and forward endlessly. The hooks below
        /// follow the same pattern.
        /// </summary>
        public override void OnGraphStart() => hooks.OnGraphStart(this, Instance, () => base.OnGraphStart());

        public override void OnGraphStop() => hooks.OnGraphStop(this, Instance, () => base.OnGraphStop());

        public override void OnPlay(ClipFrame frame) => hooks.OnPlay(this, Instance, frame, () => base.OnPlay(frame));

        public override void OnPause(ClipFrame frame) => hooks.OnPause(this, Instance, frame, () => base.OnPause(frame));

        public override void PrepareFrame(ClipFrame frame) => hooks.PrepareFrame(this, Instance, frame, () => base.PrepareFrame(frame));

        /// <summary>
        /// The binding may be null and is passed on as it is, to the forwarder and, by capture, to
        /// the native version.
        /// </summary>
        public override void ProcessFrame(ClipFrame frame, object? binding) => hooks.ProcessFrame(this, Instance, frame, binding, () => base.ProcessFrame(frame, binding));
    }
}

using Client.Core;
using Engine.Physics;
using Engine.Scene;
using ScriptVM;

namespace Client.ScriptHost;

/// <summary>
/// Lets script classes act as engine behaviours. The adaptor object is a <see cref="BaseBehaviour"/>
/// component holding the script object; it forwards the engine's lifecycle, physics and per-frame calls to
/// the script methods of the same names.
/// </summary>
public class ILBehaviourAdapter : CrossBindingAdaptor
{
    public override IReadOnlyList<Type> BaseCLRTypes { get; } = [typeof(Behaviour)];

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCLRInstance(ScriptDomain appdomain, ScriptObject instance) => new Adaptor(appdomain, instance);

    /// <summary>
    /// The component standing for one script behaviour. Each callback looks its script method up once and
    /// does nothing when the script lacks it or when no script object is linked yet. Being a
    /// <see cref="BaseBehaviour"/>, it gives the script delayed calls that stop when it is destroyed.
    /// </summary>
    public class Adaptor : BaseBehaviour, IScriptInstance, IBaseCallTarget
    {
        private static readonly object?[] NoArguments = [];

        private ScriptMethodCache create = new(nameof(OnCreate), 0);
        private ScriptMethodCache start = new(nameof(OnStart), 0);
        private ScriptMethodCache enabled = new(nameof(OnEnabled), 0);
        private ScriptMethodCache disabled = new(nameof(OnDisabled), 0);
        private ScriptMethodCache contactBegin = new(nameof(OnContactBegin), 1);
        private ScriptMethodCache contactEnd = new(nameof(OnContactEnd), 1);
        private ScriptMethodCache contactStay = new(nameof(OnContactStay), 1);
        private ScriptMethodCache triggerBegin = new(nameof(OnTriggerBegin), 1);
        private ScriptMethodCache triggerStay = new(nameof(OnTriggerStay), 1);
        private ScriptMethodCache triggerEnd = new(nameof(OnTriggerEnd), 1);
        private ScriptMethodCache pause = new(nameof(OnPause), 1);
        private ScriptMethodCache update = new(nameof(OnUpdate), 0);
        private ScriptMethodCache physicsStep = new(nameof(OnPhysicsStep), 0);
        private ScriptMethodCache lateUpdate = new(nameof(OnLateUpdate), 0);
        private ScriptMethodCache destroyed = new(nameof(OnDestroyed), 0);
        private ScriptMethodCache message = new(nameof(OnMsg), 1);
        private bool createForwarded;
        private bool inMessage;

        public Adaptor()
        {
        }

        public Adaptor(ScriptDomain appdomain, ScriptObject instance)
        {
            Domain = appdomain;
            Instance = instance;
        }

        /// <summary>The script object; null until the add-component redirection links it.</summary>
        public ScriptObject? Instance { get; set; }

        public ScriptDomain? Domain { get; set; }

        /// <summary>Set by the interpreter while a script base call runs, so the native base answers it.</summary>
        public bool InBaseCall { get; set; }

        /// <summary>A text message to the script's own OnMsg; a call from inside that method does nothing.</summary>
        public void OnMsg(string msg)
        {
            if (inMessage) return;
            inMessage = true;
            try
            {
                Forward(ref message, [msg]);
            }
            finally
            {
                inMessage = false;
            }
        }

        /// <summary>
        /// Forwards creation to the script, once: the add-component redirection calls it after linking the
        /// script object, since the engine's own creation call came before that and was skipped.
        /// </summary>
        internal void ForwardCreate()
        {
            if (createForwarded || Instance is null) return;
            createForwarded = true;
            Forward(ref create, NoArguments);
        }

        protected override void OnCreate()
        {
            if (InBaseCall) base.OnCreate();
            else ForwardCreate();
        }

        protected override void OnStart()
        {
            if (InBaseCall) base.OnStart();
            else Forward(ref start, NoArguments);
        }

        protected override void OnEnabled()
        {
            if (InBaseCall) base.OnEnabled();
            else Forward(ref enabled, NoArguments);
        }

        protected override void OnDisabled()
        {
            if (InBaseCall) base.OnDisabled();
            else Forward(ref disabled, NoArguments);
        }

        protected override void OnContactBegin(Contact contact)
        {
            if (InBaseCall) base.OnContactBegin(contact);
            else Forward(ref contactBegin, [contact]);
        }

        protected override void OnContactEnd(Contact contact)
        {
            if (InBaseCall) base.OnContactEnd(contact);
            else Forward(ref contactEnd, [contact]);
        }

        protected override void OnContactStay(Contact contact)
        {
            if (InBaseCall) base.OnContactStay(contact);
            else Forward(ref contactStay, [contact]);
        }

        protected override void OnTriggerBegin(CollisionShape other)
        {
            if (InBaseCall) base.OnTriggerBegin(other);
            else Forward(ref triggerBegin, [other]);
        }

        protected override void OnTriggerStay(CollisionShape other)
        {
            if (InBaseCall) base.OnTriggerStay(other);
            else Forward(ref triggerStay, [other]);
        }

        protected override void OnTriggerEnd(CollisionShape other)
        {
            if (InBaseCall) base.OnTriggerEnd(other);
            else Forward(ref triggerEnd, [other]);
        }

        protected override void OnPause(bool paused)
        {
            if (InBaseCall) base.OnPause(paused);
            else Forward(ref pause, [paused]);
        }

        protected override void OnUpdate()
        {
            if (InBaseCall) base.OnUpdate();
            else Forward(ref update, NoArguments);
        }

        protected override void OnPhysicsStep()
        {
            if (InBaseCall) base.OnPhysicsStep();
            else Forward(ref physicsStep, NoArguments);
        }

        protected override void OnLateUpdate()
        {
            if (InBaseCall) base.OnLateUpdate();
            else Forward(ref lateUpdate, NoArguments);
        }

        protected override void OnDestroyed()
        {
            if (!InBaseCall) Forward(ref destroyed, NoArguments);
            // Whatever the script did, the delayed calls it started through this component end with it.
            base.OnDestroyed();
        }

        /// <summary>The script class's own text form, or its full name when it has none.</summary>
        public override string ToString() => InBaseCall || Instance is null ? base.ToString() : Instance.ToString();

        private void Forward(ref ScriptMethodCache cache, object?[] arguments)
        {
            if (Instance is not { } instance || Domain is not { } domain) return;
            if (cache.Find(instance) is { } method) domain.Invoke(method, instance, arguments);
        }
    }
}

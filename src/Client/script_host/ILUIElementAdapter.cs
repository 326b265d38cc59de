/*
 * Backs a script-defined element with a real UIElement whose virtual members ask the script first.
 * Property getters go through Get; setters, disposal and the change hooks end in Call. Both
 * helpers ask the member's ForwardedMethod for a target, given Instance and InBaseCall, then
 * either invoke it or run a lambda holding the native version. InBaseCall is what lets a script
 * member call its base without being forwarded to itself again.
 */
using Engine.UI;
using ScriptVM;

namespace Client.ScriptHost;

/// <summary>
/// Lets script classes derive from <see cref="UIElement"/> itself: properties, disposal, building and the
/// change hooks forward to the script's members (looked up by name once), else the element's own run.
/// Not registered by the binder; kept for scripts that need a bare element.
/// </summary>
public sealed class ILUIElementAdapter : CrossBindingAdaptor
{
    public override IReadOnlyList<Type> BaseCLRTypes { get; } = [typeof(UIElement)];

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCLRInstance(ScriptDomain appdomain, ScriptObject instance) => new Adaptor(appdomain, instance);

    /// <summary>The element standing for one script object.</summary>
    public sealed class Adaptor : UIElement, IScriptInstance, IBaseCallTarget
    {
        /// <summary>
        /// Accessors are looked up under their compiled names, here get_BlendMode. The -1 means the
        /// lookup goes by name alone, without an argument count.
        /// </summary>
        private ForwardedMethod getBlendMode = new("get_" + nameof(BlendMode), -1);
        private ForwardedMethod setBlendMode = new("set_" + nameof(BlendMode), -1);
        private ForwardedMethod getIcon = new("get_" + nameof(Icon), -1);
        private ForwardedMethod setIcon = new("set_" + nameof(Icon), -1);
        private ForwardedMethod getText = new("get_" + nameof(Text), -1);
        private ForwardedMethod setText = new("set_" + nameof(Text), -1);
        private ForwardedMethod getFilter = new("get_" + nameof(Filter), -1);
        private ForwardedMethod setFilter = new("set_" + nameof(Filter), -1);
        private ForwardedMethod dispose = new(nameof(Dispose), -1);
        private ForwardedMethod constructFromResource = new(nameof(ConstructFromResource), -1);
        /// <summary>
        /// This lookup does state a count, 1, which must match the single controller that
        /// HandleControllerChanged passes.
        /// </summary>
        private ForwardedMethod handleControllerChanged = new(nameof(HandleControllerChanged), 1);
        private ForwardedMethod createDisplayObject = new(nameof(CreateDisplayObject), -1);
        private ForwardedMethod handleAlphaChanged = new(nameof(HandleAlphaChanged), -1);
        private ForwardedMethod handleGrayedChanged = new(nameof(HandleGrayedChanged), -1);
        private ForwardedMethod handlePositionChanged = new(nameof(HandlePositionChanged), -1);
        private ForwardedMethod handleScaleChanged = new(nameof(HandleScaleChanged), -1);
        private ForwardedMethod handleSizeChanged = new(nameof(HandleSizeChanged), -1);

        public Adaptor()
        {
        }

        public Adaptor(ScriptDomain appdomain, ScriptObject instance)
        {
            // The UIElement constructor has already finished when this body starts, so a hook
            // raised during native construction would see a null Instance.
            Domain = appdomain;
            Instance = instance;
        }

        public ScriptObject? Instance { get; set; }

        public ScriptDomain? Domain { get; set; }

        public bool InBaseCall { get; set; }

        /// <summary>
        /// Getter and setter are looked up separately: a script that defines only get_BlendMode
        /// still has its writes handled by the native setter.
        /// </summary>
        public override UIBlendMode BlendMode
        {
            get => Get(ref getBlendMode, () => base.BlendMode);
            set => Set(ref setBlendMode, value, () => base.BlendMode = value);
        }

        public override string? Icon
        {
            get => Get(ref getIcon, () => base.Icon);
            set => Set(ref setIcon, value, () => base.Icon = value);
        }

        public override string? Text
        {
            get => Get(ref getText, () => base.Text);
            set => Set(ref setText, value, () => base.Text = value);
        }

        public override UIFilter? Filter
        {
            get => Get(ref getFilter, () => base.Filter);
            set => Set(ref setFilter, value, () => base.Filter = value);
        }

        /// <summary>
        /// Where the script has its own Dispose, the native one runs only if the script calls its
        /// base.
        /// </summary>
        public override void Dispose() => Call(ref dispose, AdaptorCalls.NoArguments, () => base.Dispose());

        protected override void ConstructFromResource() => Call(ref constructFromResource, AdaptorCalls.NoArguments, () => base.ConstructFromResource());

        protected override void HandleControllerChanged(UIController controller) =>
            Call(ref handleControllerChanged, [controller], () => base.HandleControllerChanged(controller));

        protected override void CreateDisplayObject() => Call(ref createDisplayObject, AdaptorCalls.NoArguments, () => base.CreateDisplayObject());

        protected override void HandleAlphaChanged() => Call(ref handleAlphaChanged, AdaptorCalls.NoArguments, () => base.HandleAlphaChanged());

        protected override void HandleGrayedChanged() => Call(ref handleGrayedChanged, AdaptorCalls.NoArguments, () => base.HandleGrayedChanged());

        protected override void HandlePositionChanged() => Call(ref handlePositionChanged, AdaptorCalls.NoArguments, () => base.HandlePositionChanged());

        protected override void HandleScaleChanged() => Call(ref handleScaleChanged, AdaptorCalls.NoArguments, () => base.HandleScaleChanged());

        protected override void HandleSizeChanged() => Call(ref handleSizeChanged, AdaptorCalls.NoArguments, () => base.HandleSizeChanged());

        public override string ToString() => InBaseCall ? base.ToString() : AdaptorCalls.TextForm(Instance, () => base.ToString());

        /// <summary>
        /// For example, reading Icon when the script class has no get_Icon gives a null target, so
        /// own() returns base.Icon; with one, its result is cast to string. The ref parameter keeps
        /// Target and Invoke working on the adaptor's field itself.
        /// </summary>
        private T Get<T>(ref ForwardedMethod forwarded, Func<T> own)
        {
            var m = forwarded.Target(Instance, InBaseCall);
            return m == null ? own() : AdaptorCalls.Cast<T>(AdaptorCalls.Invoke(ref forwarded, m, Instance!, AdaptorCalls.NoArguments));
        }

        /// <summary>
        /// The value is wrapped in a one-element array, so setting Text to null still passes one
        /// argument, a null, and not an empty list.
        /// </summary>
        private void Set(ref ForwardedMethod forwarded, object? value, Action own) => Call(ref forwarded, [value], own);

        /// <summary>
        /// Exactly one side is started from here: own runs only when there is no target. The args
        /// array is built by the caller before the lookup, so it exists even when the native
        /// version runs and ignores it.
        /// </summary>
        private void Call(ref ForwardedMethod forwarded, object?[] args, Action own)
        {
            var m = forwarded.Target(Instance, InBaseCall);
            if (m == null) own();
            else AdaptorCalls.Invoke(ref forwarded, m, Instance!, args);
        }
    }
}

using Client.Core;
using ScriptVM;

namespace Client.ScriptHost;

/// <summary>Lets script classes derive from <see cref="IClassCache"/> so the pools can hand them out and take them back.</summary>
public sealed class ILClassCacheAdapter : CrossBindingAdaptor
{
    public override IReadOnlyList<Type> BaseCLRTypes { get; } = [typeof(IClassCache)];

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCLRInstance(ScriptDomain appdomain, ScriptObject instance) => new Adaptor(appdomain, instance);

    /// <summary>A poolable object whose pool hooks run the script's; without a script hook, or nested in one, nothing runs.</summary>
    public sealed class Adaptor : IClassCache, IScriptInstance, IBaseCallTarget, IPoolKeyed
    {
        private ForwardedMethod fakeCtr = new(nameof(FakeCtr), 1);
        private ForwardedMethod fakeDtr = new(nameof(FakeDtr), 0);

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

        // One pool per script class, not one for every script class behind this adaptor type.
        object? IPoolKeyed.PoolKey => Instance?.Type;

        public override void FakeCtr(IParam? param)
        {
            var m = fakeCtr.Target(Instance, InBaseCall);
            if (m != null) AdaptorCalls.Invoke(ref fakeCtr, m, Instance!, [param]);
        }

        public override void FakeDtr()
        {
            var m = fakeDtr.Target(Instance, InBaseCall);
            if (m != null) AdaptorCalls.Invoke(ref fakeDtr, m, Instance!, AdaptorCalls.NoArguments);
        }
    }
}

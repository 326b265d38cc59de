using System.Collections;
using ScriptVM;

namespace Client.ScriptHost;

/// <summary>
/// Lets script iterators run as the engine's tasks. Compiled iterators implement the enumerator members
/// explicitly, so each member is tried under its plain name first and then under the explicit name.
/// </summary>
public sealed class ILCoroutineAdapter : CrossBindingAdaptor
{
    public override IReadOnlyList<Type> BaseCLRTypes { get; } = [typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable)];

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCLRInstance(ScriptDomain appdomain, ScriptObject instance) => new Adaptor(appdomain, instance);

    /// <summary>One script iterator as a native enumerator; a value it yields goes to native code as its adaptor object.</summary>
    public sealed class Adaptor : IEnumerator<object?>, IScriptInstance
    {
        private ForwardedMethod current = new("get_Current", 0);
        private ForwardedMethod currentExplicit = new("System.Collections.IEnumerator.get_Current", 0);
        private ForwardedMethod dispose = new(nameof(Dispose), 0);
        private ForwardedMethod disposeExplicit = new("System.IDisposable.Dispose", 0);
        private ForwardedMethod moveNext = new(nameof(MoveNext), 0);
        private ForwardedMethod reset = new(nameof(Reset), 0);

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

        public object? Current
        {
            get
            {
                if (Instance == null) return null;
                var m = current.Once(Instance) ?? currentExplicit.Once(Instance);
                return m == null ? null : AdaptorCalls.ToNative(AdaptorCalls.Run(m, Instance, AdaptorCalls.NoArguments), typeof(object));
            }
        }

        public void Dispose()
        {
            if (Instance == null) return;
            var m = dispose.Once(Instance) ?? disposeExplicit.Once(Instance);
            if (m != null) AdaptorCalls.Run(m, Instance, AdaptorCalls.NoArguments);
        }

        public bool MoveNext()
        {
            var m = Instance == null ? null : moveNext.Once(Instance);
            return m != null && (bool)AdaptorCalls.Run(m, Instance!, AdaptorCalls.NoArguments)!;
        }

        public void Reset()
        {
            var m = Instance == null ? null : reset.Once(Instance);
            if (m != null) AdaptorCalls.Run(m, Instance!, AdaptorCalls.NoArguments);
        }

        public override string ToString() => AdaptorCalls.TextForm(Instance, () => base.ToString() ?? "");
    }
}

using System.Collections;
using ScriptVM;

namespace Client.ScriptHost;

/// <summary>
/// A plain-enumerator adaptor whose members are looked up by name alone in the script class itself.
/// Kept beside <see cref="ILCoroutineAdapter"/>, which is the one a domain registers.
/// </summary>
public sealed class ILEnumeratorAdatper : CrossBindingAdaptor
{
    public override IReadOnlyList<Type> BaseCLRTypes { get; } = [typeof(IEnumerator)];

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCLRInstance(ScriptDomain appdomain, ScriptObject instance) => new Adaptor(appdomain, instance);

    /// <summary>Without the script member, or nested in it: no current value, no next step, no reset.</summary>
    public sealed class Adaptor : IEnumerator, IScriptInstance
    {
        private ForwardedMethod current = new("get_Current", -1);
        private ForwardedMethod moveNext = new(nameof(MoveNext), -1);
        private ForwardedMethod reset = new(nameof(Reset), -1);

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
                var m = current.Target(Instance);
                return m == null ? null : AdaptorCalls.ToNative(AdaptorCalls.Invoke(ref current, m, Instance!, AdaptorCalls.NoArguments), typeof(object));
            }
        }

        public bool MoveNext()
        {
            var m = moveNext.Target(Instance);
            return m != null && (bool)AdaptorCalls.Invoke(ref moveNext, m, Instance!, AdaptorCalls.NoArguments)!;
        }

        public void Reset()
        {
            var m = reset.Target(Instance);
            if (m != null) AdaptorCalls.Invoke(ref reset, m, Instance!, AdaptorCalls.NoArguments);
        }
    }
}

using Client.Core;
using Client.Net;
using ScriptVM;

namespace Client.ScriptHost;

/// <summary>
/// Lets script classes derive from <see cref="BaseMessage"/>. The adaptor object is a real message: the
/// send queue, the pools and the background parser take it like a native one, and its id, body reading and
/// writing come from the script's overrides (on the send loop's thread when it is sent).
/// </summary>
public sealed class ILBaseMessageAdapter : CrossBindingAdaptor
{
    public override IReadOnlyList<Type> BaseCLRTypes { get; } = [typeof(BaseMessage)];

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCLRInstance(ScriptDomain appdomain, ScriptObject instance) => new Adaptor(appdomain, instance);

    /// <summary>A message whose forwarded methods run the script's, or <see cref="BaseMessage"/>'s when the script lacks one or calls its base.</summary>
    public sealed class Adaptor : BaseMessage, IScriptInstance, IBaseCallTarget, IScriptMessageAdaptor, IPoolKeyed
    {
        private ForwardedMethod getMsgId = new(nameof(GetMsgId), 0);
        private ForwardedMethod read = new(nameof(Read), 2);
        private ForwardedMethod reset = new(nameof(Reset), 0);
        private ForwardedMethod write = new(nameof(Write), 2);
        private ForwardedMethod writeWithType = new(nameof(WriteWithType), 2);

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

        public string? ScriptTypeFullName => Instance?.Type.FullName;

        public override int GetMsgId()
        {
            var m = getMsgId.Target(Instance, InBaseCall);
            return m == null ? base.GetMsgId() : (int)AdaptorCalls.Invoke(ref getMsgId, m, Instance!, AdaptorCalls.NoArguments)!;
        }

        public override int Read(byte[] bytes, int offset)
        {
            var m = read.Target(Instance, InBaseCall);
            return m == null ? base.Read(bytes, offset) : (int)AdaptorCalls.Invoke(ref read, m, Instance!, [bytes, offset])!;
        }

        public override void Reset()
        {
            var m = reset.Target(Instance, InBaseCall);
            if (m == null) base.Reset();
            else AdaptorCalls.Invoke(ref reset, m, Instance!, AdaptorCalls.NoArguments);
        }

        public override int Write(byte[] bytes, int offset)
        {
            var m = write.Target(Instance, InBaseCall);
            return m == null ? base.Write(bytes, offset) : (int)AdaptorCalls.Invoke(ref write, m, Instance!, [bytes, offset])!;
        }

        public override int WriteWithType(byte[] bytes, int offset)
        {
            var m = writeWithType.Target(Instance, InBaseCall);
            return m == null ? base.WriteWithType(bytes, offset) : (int)AdaptorCalls.Invoke(ref writeWithType, m, Instance!, [bytes, offset])!;
        }
    }
}

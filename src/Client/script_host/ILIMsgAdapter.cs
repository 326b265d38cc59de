/*
 * Presents a script object as a native message. CreateCLRInstance wraps the object in an Adaptor,
 * and each getter finds the script's parameterless method and runs it through AdaptorCalls. There
 * is no native implementation to fall back on, so a missing method or Instance yields a failure
 * value instead.
 */
using Client.Core;
using Client.Net;
using ScriptVM;

namespace Client.ScriptHost;

/// <summary>Lets script classes implement <see cref="IMsg"/> directly; the send loop reads id, size and bytes through the adaptor object.</summary>
public sealed class ILIMsgAdapter : CrossBindingAdaptor
{
    public override IReadOnlyList<Type> BaseCLRTypes { get; } = [typeof(IMsg)];

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCLRInstance(ScriptDomain appdomain, ScriptObject instance) => new Adaptor(appdomain, instance);

    /// <summary>A plain object implementing <see cref="IMsg"/> for one script message.</summary>
    public sealed class Adaptor : IMsg, IScriptInstance, IScriptMessageAdaptor
    {
        private ForwardedMethod getMsgId = new(nameof(GetMsgId), 0);
        private ForwardedMethod getMsgSize = new(nameof(GetMsgSize), 0);
        private ForwardedMethod getMsgData = new(nameof(GetMsgData), 0);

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

        public string? ScriptTypeFullName => Instance?.Type.FullName;

        public int GetMsgId()
        {
            // An adaptor made by the parameterless constructor has no Instance until one is set,
            // so the lookup is skipped and the failure path below runs.
            var m = Instance == null ? null : getMsgId.Once(Instance);
            // The result is unboxed as an int, so a script method that hands back null or another
            // type throws here rather than returning -1.
            if (m != null) return (int)AdaptorCalls.Run(m, Instance!, AdaptorCalls.NoArguments)!;
            EngineLog.Error("获取id失败" + ToString());
            return -1;
        }

        public int GetMsgSize()
        {
            var m = Instance == null ? null : getMsgSize.Once(Instance);
            if (m != null) return (int)AdaptorCalls.Run(m, Instance!, AdaptorCalls.NoArguments)!;
            EngineLog.Error("获取size失败" + ToString());
            return -1;
        }

        public byte[]? GetMsgData()
        {
            var m = Instance == null ? null : getMsgData.Once(Instance);
            // Unlike id and size, missing data gives null without a log line, and a script that
            // returns null looks the same to the caller.
            return m == null ? null : (byte[]?)AdaptorCalls.Run(m, Instance!, AdaptorCalls.NoArguments);
        }

        public override string ToString() => AdaptorCalls.TextForm(Instance, () => base.ToString() ?? "");
    }
}

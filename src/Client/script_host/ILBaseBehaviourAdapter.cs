using Client.Core;

namespace Client.ScriptHost;

/// <summary>Lets script classes derive from <see cref="BaseBehaviour"/>; its adaptor objects are the behaviour adaptor's.</summary>
public sealed class ILBaseBehaviourAdapter : ILBehaviourAdapter
{
    public override IReadOnlyList<Type> BaseCLRTypes { get; } = [typeof(BaseBehaviour)];
}

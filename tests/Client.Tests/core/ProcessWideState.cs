namespace Client.Tests.Core;

/// <summary>Test classes that change process-wide statics run one after another, never beside each other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "Process-wide state";
}

namespace Client.Tests.Net;

/// <summary>The network tests share the byte pool, the object pools and the packet counter.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetCollection
{
    public const string Name = "Network singletons";
}

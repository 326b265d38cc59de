using Engine.Raylib.Tests.Window;

namespace EndToEnd.Tests;

/// <summary>Window tests share one display.</summary>
[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<TestDisplay>
{
    public const string Name = "display";
}

namespace Engine.Raylib.Tests.Window;

/// <summary>Window tests share one display and run one after another: only one window may be open per process.</summary>
[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<TestDisplay>
{
    public const string Name = "display";
}

using Engine.Scene;

namespace Zarn.Editor;

/// <summary>One battle actor as the observer mirrors it: what the script recorded about it, for inspection.</summary>
public sealed class Entity : Component
{
    public int Id = 1000;

    /// <summary>The actor's label; not the scene object's name.</summary>
    public new string Name = "ZarnEnity";

    public long actorID;
    public int petID;
    public readonly Dictionary<ZarnPropertyType, long> Properties = new();
    public readonly Dictionary<int, string> buffDict = new();
    public readonly List<string> logList = new();
}

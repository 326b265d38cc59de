using Engine.Scene;

namespace Client.Tv;

/// <summary>Marks an object that default-focus rules may point at; it carries no data.</summary>
public sealed class ShotcutInfoHelper : Component
{
}

using Engine.Scene;

namespace Engine.Timeline;

/// <summary>
/// A clip's pointer to a scene node that the asset cannot hold itself: a key looked up in the playing
/// <see cref="TimelinePlayer"/>'s reference table, with an optional node to use when the table has none.
/// </summary>
public sealed record NodeReference(string Key, Transform? Fallback = null);

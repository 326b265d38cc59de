using Engine.Assets;
using Engine.Scene;

namespace Client.Content.Resources;

/// <summary>
/// The asset type callers ask by and the one bundles store: a scene object is asked for, an object template
/// is what the bundle holds and what gets instantiated.
/// </summary>
internal static class AssetTypes
{
    public static Type? Stored(Type? asked) => asked == typeof(SceneObject) ? typeof(ObjectTemplate) : asked;

    /// <summary>True when a pooled instance (a scene object) answers a request of this type.</summary>
    public static bool WantsInstance(Type? asked) =>
        asked == null || asked == typeof(ObjectTemplate) || asked.IsAssignableFrom(typeof(SceneObject));
}

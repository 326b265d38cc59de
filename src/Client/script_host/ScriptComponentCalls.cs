using System.Reflection;
using Engine.Scene;

namespace Client.ScriptHost;

/// <summary>
/// The call that <see cref="ScriptAssemblyLoader"/> puts in place of a script's SceneObject.AddComponent&lt;T&gt;().
/// The interpreter closes a native generic method over a script type as object, which the engine's
/// constraint (a component with a constructor) refuses; this method has no constraint, so the call can be
/// translated and then redirected like the engine's own.
/// </summary>
public static class ScriptComponentCalls
{
    internal static readonly MethodInfo AddMethod = typeof(ScriptComponentCalls).GetMethod(nameof(AddComponent))!;

    /// <summary>Runs only without the redirection (outside play mode); native component types still work.</summary>
    public static T AddComponent<T>(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        if (!typeof(Component).IsAssignableFrom(typeof(T)))
            throw new InvalidOperationException("script components can be added only while the add-component redirection is registered");
        return (T)(object)sceneObject.AddComponent(typeof(T));
    }
}

namespace Engine.Scene;

/// <summary>Names an object by its place in the hierarchy, the form <see cref="SceneObject.Find"/> and <see cref="Transform.Find"/> take back.</summary>
public static class ScenePath
{
    /// <summary>The names from the root down to <paramref name="transform"/>, joined by "/" (for example Root/Stage/Hero).</summary>
    public static string Of(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var names = new List<string>();
        for (var t = transform; t is not null; t = t.Parent) names.Add(t.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}

namespace Engine.Scene;

/// <summary>
/// Runs a change that may flip objects between active and inactive in the hierarchy (a switch, a new parent)
/// and then sends the creation, enable and disable calls the flip implies, parents before children.
/// </summary>
internal static class HierarchyChange
{
    public static void Apply(SceneObject root, Action change)
    {
        var before = new List<(SceneObject Obj, bool Active)>();
        foreach (var obj in root.Transform.Walk()) before.Add((obj, obj.ActiveInHierarchy));

        change();

        foreach (var (obj, wasActive) in before)
        {
            if (obj.IsDestroyed) continue;
            var nowActive = obj.ActiveInHierarchy;
            if (nowActive == wasActive) continue;
            foreach (var component in obj.Components.ToArray())
            {
                if (component.IsDestroyed) continue;
                if (nowActive && !component.Created) component.RunCreate();
                component.RefreshLive(becameInactive: !nowActive);
            }
        }
    }
}

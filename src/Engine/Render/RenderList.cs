using Engine.Scene;

namespace Engine.Render;

/// <summary>
/// What the backend draws after a frame: enabled cameras by depth (ties in creation order) and visible visuals
/// in creation order. Rebuilt in step 9 of each frame; the backend reads it after Step returns.
/// </summary>
public sealed class RenderList
{
    private readonly List<Camera> cameras = [];
    private readonly List<Visual> visuals = [];

    public IReadOnlyList<Camera> Cameras => cameras;

    public IReadOnlyList<Visual> Visuals => visuals;

    /// <summary>The visuals a camera sees, in draw order (queue, then sorting order, then creation order).</summary>
    public IEnumerable<Visual> VisibleTo(Camera camera) => visuals
        .Where(r => camera.Sees(r.SceneObject.Layer))
        .OrderBy(r => r.Material?.RenderQueue ?? 2000)
        .ThenBy(r => r.SortingOrder);

    internal void Collect(IReadOnlyList<Component> components)
    {
        cameras.Clear();
        visuals.Clear();
        foreach (var c in components)
        {
            if (c.IsDestroyed || c.IsDestroyPending) continue;
            switch (c)
            {
                case Camera camera when camera.Enabled && camera.SceneObject.ActiveInHierarchy:
                    cameras.Add(camera);
                    break;
                case Visual visual when visual.IsVisible:
                    visuals.Add(visual);
                    break;
            }
        }

        var ordered = cameras.OrderBy(c => c.Depth).ToList();
        cameras.Clear();
        cameras.AddRange(ordered);
    }
}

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
    private readonly List<RenderRequest> pendingRequests = [];
    private readonly List<RenderRequest> requests = [];

    public IReadOnlyList<Camera> Cameras => cameras;

    public IReadOnlyList<Visual> Visuals => visuals;

    /// <summary>Cameras asked to draw by hand since the previous frame's list was built, in the order asked.</summary>
    public IReadOnlyList<RenderRequest> ManualRenders => requests;

    internal void Request(RenderRequest request) => pendingRequests.Add(request);

    /// <summary>
    /// The visuals a camera sees, in draw order: queue, then sorting layer (<see cref="SortingLayers"/>), then
    /// sorting order, then creation order.
    /// </summary>
    public IEnumerable<Visual> VisibleTo(Camera camera) => visuals
        .Where(r => camera.Sees(r.SceneObject.Layer))
        .OrderBy(r => r.Material?.RenderQueue ?? 2000)
        .ThenBy(r => SortingLayers.Rank(r.SortingLayer))
        .ThenBy(r => r.SortingOrder);

    internal void Collect(IReadOnlyList<Component> components)
    {
        cameras.Clear();
        visuals.Clear();
        requests.Clear();
        foreach (var r in pendingRequests)
        {
            if (!r.Camera.IsDestroyed) requests.Add(r);
        }

        pendingRequests.Clear();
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

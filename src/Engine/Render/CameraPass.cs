using Engine.Runtime;
using Engine.Scene;

namespace Engine.Render;

/// <summary>
/// The order of one camera draw, shared by the backend and headless runs: listeners before culling and before
/// the draw, the draw itself, listeners after it, then the image effects in component order. A listener or effect
/// that throws is logged and skipped, so one faulty effect never loses the frame.
/// </summary>
public static class CameraPass
{
    /// <summary>Runs the pass around <paramref name="draw"/>; returns the materials to run the image through, in order (null = copy).</summary>
    public static IReadOnlyList<Material?> Run(Camera camera, int width, int height, Action? draw = null)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var listeners = Live<ICameraListener>(camera);
        foreach (var l in listeners) Guard(() => l.BeforeCull(camera));
        foreach (var l in listeners) Guard(() => l.BeforeDraw(camera));
        if (draw is not null) Guard(draw);
        foreach (var l in listeners) Guard(() => l.AfterDraw(camera));

        var steps = new List<Material?>();
        foreach (var effect in Live<IImageEffect>(camera))
        {
            var pass = new ImageEffectPass(width, height);
            if (Guard(() => effect.ProcessImage(pass))) steps.Add(pass.Material);
        }

        return steps;
    }

    /// <summary>Enabled behaviours of the camera's object implementing T (plain components always count).</summary>
    public static T[] Live<T>(Camera camera) where T : class =>
        camera.GetComponents<T>().Where(c => c is not Behaviour b || b.IsActiveAndEnabled).ToArray();

    private static bool Guard(Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }
}

using Engine.Maths;
using Engine.Render;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The orthographic camera that films the UI stage, on the "Stage Camera" object. It sees the stage as a view
/// <see cref="UnitsHigh"/> world units tall whose origin is the stage's top-left corner, and it raises
/// <see cref="ScreenSizeChanged"/> after its own handling whenever the stage size changes.
/// </summary>
public sealed class StageCamera : Behaviour
{
    /// <summary>World units from the top to the bottom of the stage view.</summary>
    public const float UnitsHigh = 10;

    /// <summary>The stage camera of the current stage, once made.</summary>
    public static StageCamera? Main { get; internal set; }

    /// <summary>Raised after the stage camera started.</summary>
    public static event Action<StageCamera>? Started;

    /// <summary>Raised after the stage camera has fitted itself to a new stage size.</summary>
    public static event Action<StageCamera>? ScreenSizeChanged;

    public Camera? Camera => GetComponent<Camera>();

    /// <summary>True once its start call ran.</summary>
    public bool HasStarted { get; private set; }

    /// <summary>Stage size in stage pixels as last fitted.</summary>
    public Vector2 StageSize { get; private set; }

    /// <summary>World units per stage pixel.</summary>
    public float UnitsPerPixel => StageSize.Y <= 0 ? 0 : UnitsHigh / StageSize.Y;

    internal void Fit(Vector2 stageSize)
    {
        StageSize = stageSize;
        if (Camera is { } cam)
        {
            cam.Projection = Projection.Orthographic;
            cam.OrthographicSize = UnitsHigh / 2;
        }

        var u = UnitsPerPixel;
        Transform.LocalPosition = new Vector3(stageSize.X * u / 2, -UnitsHigh / 2, -UnitsHigh);
        if (HasStarted) ScreenSizeChanged?.Invoke(this);
    }

    protected override void OnStart()
    {
        HasStarted = true;
        Started?.Invoke(this);
    }
}

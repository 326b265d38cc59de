/*
 * Carries lens values that blends mix and the director copies to the camera.
 */
namespace Engine.Cameras;

/// <summary>The lens a shot asks of the real camera.</summary>
public readonly record struct ShotLens(float FieldOfView = 60f, float OrthographicSize = 5f, float NearClip = 0.3f, float FarClip = 1000f)
{
    /// <summary>
    /// Without this, new ShotLens() would zero every value, as default(ShotLens) still does.
    /// </summary>
    public ShotLens() : this(60f)
    {
    }

    /// <summary>
    /// Does not clamp t, so callers must: 60 to 40 at 0.25 gives 55.
    /// </summary>
    public static ShotLens Lerp(ShotLens a, ShotLens b, float t) => new(
        a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t,
        a.OrthographicSize + (b.OrthographicSize - a.OrthographicSize) * t,
        a.NearClip + (b.NearClip - a.NearClip) * t,
        a.FarClip + (b.FarClip - a.FarClip) * t);
}

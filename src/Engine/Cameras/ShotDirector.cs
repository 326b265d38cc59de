using Engine.Render;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Cameras;

/// <summary>
/// Sits on the real camera and shows the enabled shot of highest priority (ties: the one enabled last).
/// It runs after the late per-frame calls, so targets and shot objects moved anywhere in the frame are seen.
/// A change of shot blends from the outgoing shot (or, mid-blend, from the picture as it was) to the new one
/// with the rule for that pair of names or <see cref="DefaultBlend"/>; the first shot ever is cut to.
/// </summary>
public sealed class ShotDirector : Behaviour
{
    private CameraShot? blendFromShot;
    private ShotState blendFromState;
    private ShotBlend blend;
    private float blendElapsed;
    private bool blending;
    private bool reportedNoCamera;
    private Action? stepHandler;

    public ShotBlend DefaultBlend { get; set; } = ShotBlend.Default;

    /// <summary>Blends for particular pairs of shot names, checked before the default.</summary>
    public List<ShotBlendRule> CustomBlends { get; } = [];

    /// <summary>Step in real rather than scaled time.</summary>
    public bool UseRealTime { get; set; }

    public CameraShot? ActiveShot { get; private set; }

    public bool IsBlending => blending;

    /// <summary>Linear blend progress 0..1 (1 when not blending).</summary>
    public float BlendProgress => blending ? Math.Clamp(blendElapsed / blend.Duration, 0f, 1f) : 1f;

    /// <summary>What was applied to the camera at the last step.</summary>
    public ShotState Output { get; private set; }

    /// <summary>Raised with (new shot, previous shot) when the active shot changes.</summary>
    public event Action<CameraShot, CameraShot?>? ShotActivated;

    /// <summary>The blend used from one shot to another: the most particular rule, else the default.</summary>
    public ShotBlend BlendBetween(CameraShot? from, CameraShot to)
    {
        var fromName = from?.Name ?? "";
        ShotBlendRule? Match(string f, string t) => CustomBlends.FirstOrDefault(r => r.From == f && r.To == t);
        return (Match(fromName, to.Name) ?? Match("", to.Name) ?? Match(fromName, "") ?? Match("", ""))?.Blend ?? DefaultBlend;
    }

    /// <summary>Runs one director step of <paramref name="dt"/> seconds; the player calls this every frame after the late phase.</summary>
    public void Step(float dt)
    {
        var camera = GetComponent<Camera>();
        if (camera is null)
        {
            if (!reportedNoCamera) Log.Error($"Shot director '{Name}' has no camera on its object; nothing is filmed.");
            reportedNoCamera = true;
            return;
        }

        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        var shots = ShotRegistry.Of(Player);
        foreach (var shot in shots) shot.Refresh(dt);
        CameraShot? best = null;
        foreach (var shot in shots)
        {
            if (best is null || shot.Priority > best.Priority || (shot.Priority == best.Priority && shot.EnabledStamp > best.EnabledStamp)) best = shot;
        }

        if (best is null)
        {
            if (ActiveShot is not null) ActiveShot.IsLive = false;
            ActiveShot = null;
            blending = false;
            return;
        }

        if (best != ActiveShot) Switch(best);
        else blendElapsed += dt;

        var state = best.State;
        if (blending)
        {
            var from = blendFromShot is { IsActiveAndEnabled: true } ? blendFromShot.State : blendFromState;
            var t = blendElapsed / blend.Duration;
            if (t >= 1f) EndBlend();
            else state = ShotState.Blend(from, state, blend.Ease(t));
        }

        Output = state;
        Apply(camera, state);
    }

    protected override void OnEnabled()
    {
        stepHandler ??= () =>
        {
            if (IsActiveAndEnabled) Step(UseRealTime ? Player.Time.RealDelta : Player.Time.Delta);
        };
        Player.AfterLateUpdate += stepHandler;
    }

    protected override void OnDisabled()
    {
        if (stepHandler is not null) Player.AfterLateUpdate -= stepHandler;
    }

    private void Switch(CameraShot next)
    {
        var previous = ActiveShot;
        var chosen = previous is null ? ShotBlend.Cut : BlendBetween(previous, next);
        var wasBlending = blending;
        if (blending) EndBlend();
        if (previous is not null && !chosen.IsCut)
        {
            // Mid-blend the picture is a mix of two shots: start from it as it was, frozen. Otherwise follow the outgoing shot live.
            blendFromShot = wasBlending ? null : previous;
            blendFromState = Output;
            blend = chosen;
            blendElapsed = 0f;
            blending = true;
        }

        if (previous is not null) previous.IsLive = blendFromShot == previous && blending;
        ActiveShot = next;
        next.IsLive = true;
        next.RaiseBecameLive(previous);
        ShotActivated?.Invoke(next, previous);
    }

    private void EndBlend()
    {
        if (blendFromShot is not null && blendFromShot != ActiveShot) blendFromShot.IsLive = false;
        blendFromShot = null;
        blending = false;
    }

    private static void Apply(Camera camera, ShotState state)
    {
        camera.Transform.Position = state.Position;
        camera.Transform.Rotation = state.Rotation;
        camera.FieldOfView = state.Lens.FieldOfView;
        camera.OrthographicSize = state.Lens.OrthographicSize;
        camera.NearClip = state.Lens.NearClip;
        camera.FarClip = state.Lens.FarClip;
    }
}

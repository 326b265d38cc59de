using Engine.Maths;
using Engine.Runtime;
using Engine.Scene;

namespace Client.Scene;

/// <summary>
/// Copies a child template at intervals with a random local offset and rotation on a grid of steps, centred on
/// zero, never the same step twice in a row on an axis when the range allows another.
/// </summary>
public sealed class RandomInstance : Behaviour
{
    /// <summary>Draws per axis before the last draw is taken anyway.</summary>
    internal const int MaxDraws = 64;

    public SceneObject? templet;
    public float RandomTime;
    public int Num;
    public int timeNow;
    public Vector3 RandomRot1;
    public Vector3 RandomRot2;
    public float RotQuater;
    public Vector3 lastRot;
    public Vector3 RandomPos1;
    public Vector3 RandomPos2;
    public float PosQuater;
    public Vector3 lastPos;

    public SceneObject? Templet
    {
        get => templet;
        set => templet = TemplateChild.Validate(this, value);
    }

    /// <summary>q · trunc((r − 0.5) · (bound1 − bound2) / q), drawn again while it repeats <paramref name="last"/>.</summary>
    internal static float Step(float bound1, float bound2, float q, float last)
    {
        float range = bound1 - bound2;
        // Only when the half range exceeds one step can a draw land on anything but 0; else a redraw never ends.
        bool canDiffer = q <= MathF.Abs(range) && MathF.Abs(range) / (2 * q) > 1;
        float result = 0;
        for (int draw = 0; draw < MaxDraws; draw++)
        {
            result = q * MathF.Truncate((SceneRandom.Value() - 0.5f) * range / q);
            if (!canDiffer || result != last) break;
        }

        return result;
    }

    protected override void OnStart()
    {
        Templet = templet;
        if (templet != null && RandomTime > 0 && (PosQuater > 0 || RotQuater > 0))
            DelayedInvoke.Schedule(this, nameof(randomNew), RandomTime, randomNew);
    }

    protected override void OnDestroyed() => DelayedInvoke.Cancel(this);

    private void randomNew()
    {
        var copy = TemplateChild.CopyBeside(this, templet);
        if (copy == null) return;
        if (PosQuater > 0)
        {
            lastPos = new Vector3(
                Step(RandomPos1.X, RandomPos2.X, PosQuater, lastPos.X),
                Step(RandomPos1.Y, RandomPos2.Y, PosQuater, lastPos.Y),
                Step(RandomPos1.Z, RandomPos2.Z, PosQuater, lastPos.Z));
            copy.Transform.LocalPosition = lastPos;
        }

        if (RotQuater > 0)
        {
            lastRot = new Vector3(
                Step(RandomRot1.X, RandomRot2.X, RotQuater, lastRot.X),
                Step(RandomRot1.Y, RandomRot2.Y, RotQuater, lastRot.Y),
                Step(RandomRot1.Z, RandomRot2.Z, RotQuater, lastRot.Z));
            copy.Transform.LocalEulerAngles = lastRot;
        }

        timeNow++;
        if (timeNow < Num || Num < 1) DelayedInvoke.Schedule(this, nameof(randomNew), RandomTime, randomNew);
    }
}

/*
 * Animates one material value through three timed phases. OnCreate saves the configured settings,
 * OnUpdate advances the clock, works out the strength for the current phase and has doEffect write
 * it. The base class also calls doEffect at start and reset at destruction; reset restores the
 * saved settings and rewinds the clock but leaves the material alone until the next write.
 */
using Client.Core;
using Engine.Maths;
using Engine.Render;

namespace Client.Scene;

/// <summary>A rim light that fades in, stays and fades out, written to the material as "_AllPower".</summary>
public sealed class Hobran_TransRimShaderInOut : BaseRecycleAbleEffect
{
    public const string PowerProperty = "_AllPower";

    public float Str = 1;
    public float FadeIn = 1;
    public float Stay = 1;
    public float FadeOut = 1;
    public float mTimeGoes;
    public float mCurrStr;
    public Visual? render;
    public Vector4 values;
    /// <summary>
    /// Keeps the warning to one per component instead of one per frame; reset does not clear it.
    /// </summary>
    private bool reportedNoFadeOut;

    public override void doEffect() => render?.OwnMaterial()?.SetFloat(PowerProperty, mCurrStr);

    public override void reset()
    {
        mCurrStr = values.X;
        Str = values.X;
        FadeIn = values.Y;
        Stay = values.Z;
        FadeOut = values.W;
        mTimeGoes = 0;
    }

    protected override void OnCreate()
    {
        values = new Vector4(Str, FadeIn, Stay, FadeOut);
        render = GetComponent<Visual>();
    }

    protected override void OnUpdate()
    {
        mTimeGoes += Player.Time.Delta;
        float t = mTimeGoes;
        // Rises linearly: with Str 2 and FadeIn 1, half a second gives 1. A FadeIn of 0 never
        // enters this branch, so nothing is divided by zero. At the exact phase boundaries no
        // branch matches and the previous strength stays.
        if (FadeIn > t)
        {
            mCurrStr = t * Str / FadeIn;
        }
        else if (FadeIn < t && t < FadeIn + Stay)
        {
            mCurrStr = Str;
        }
        else if (t > FadeIn + Stay)
        {
            if (FadeOut > 0)
            {
                mCurrStr = Str - (t - FadeIn - Stay) / FadeOut;
            }
            else
            {
                // No fade-out time: the light goes out at once rather than to an infinite value.
                if (!reportedNoFadeOut) EngineLog.Warning("Hobran_TransRimShaderInOut '" + Name + "': FadeOut is " + FadeOut + "; the rim light ends at once");
                reportedNoFadeOut = true;
                mCurrStr = 0;
            }
        }

        doEffect();
    }
}

using Client.Core;
using Engine.Maths;
using Engine.Render;
using Engine.Scene;
using Engine.Tween;

namespace Client.Scene;

/// <summary>
/// A circle-wipe screen transition on a camera, driven by the script: the circle grows (fade in) or shrinks (fade
/// out) over <see cref="TweenTime"/>, and the effect switches itself off when the tween completes.
/// </summary>
public sealed class CameraFilterPack_TV_WideScreenCircle : Behaviour, IImageEffect
{
    public const string ShaderName = BuiltInShaders.CircleWipe;

    public ShaderHandle? SCShader;
    public float TweenTime = 1;
    public Ease tweenEase = Ease.InQuart;
    public float FaceScale = 0.999f;
    public float MaxSize = 0.555f;
    public float Size;
    public float Smooth = 0.05f;
    public float StretchX = 1;
    public float StretchY = 1;

    /// <summary>Made from the shader on first use; never saved.</summary>
    public Material? SCMaterial { get; private set; }

    public bool FadeIn() => Begin(0, MaxSize);

    public bool FadeOut() => Begin(MaxSize, 0);

    public void ProcessImage(ImageEffectPass pass)
    {
        if (SCShader == null)
        {
            pass.Copy();
            return;
        }

        SCMaterial ??= new Material(SCShader, "circle wipe");
        SCMaterial.SetFloat("_Value", Size);
        SCMaterial.SetFloat("_Value2", Smooth);
        SCMaterial.SetVector("_ScreenSize", new Vector4(pass.SourceWidth, pass.SourceHeight, 0, 0));
        pass.Apply(SCMaterial);
    }

    protected override void OnStart()
    {
        SCShader ??= ShaderRegistry.Find(ShaderName);
        if (!RenderDevice.SupportsImageEffects) Enabled = false;
    }

    protected override void OnDisabled()
    {
        if (GetComponent<Camera>() is { } camera) camera.Viewport = new Rect(0, 0, 1, 1);
        SCMaterial = null;
    }

    private bool Begin(float from, float to)
    {
        if (!RenderDevice.SupportsImageEffects) return false;
        SCShader ??= ShaderRegistry.Find(ShaderName);
        var camera = GetComponent<Camera>();
        if (SCShader == null || camera == null)
        {
            // Without its shader or camera the wipe would show nothing; say so instead of claiming it started.
            EngineLog.Error("CameraFilterPack_TV_WideScreenCircle '" + Name + "': " + (SCShader == null ? "shader '" + ShaderName + "' is missing" : "no camera") + "; the wipe does not start");
            return false;
        }

        Size = from;
        Enabled = true;
        camera.Viewport = new Rect(0, 0, FaceScale, FaceScale);
        Tweens.To(() => Size, v => Size = v, to, TweenTime).SetEase(tweenEase).OnComplete(() => Enabled = false);
        return true;
    }
}

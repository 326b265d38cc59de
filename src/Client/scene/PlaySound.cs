using Client.Content.Resources;
using Client.Core;
using Engine.Audio;

namespace Client.Scene;

/// <summary>
/// Plays a resource sound on its object after a delay; the bundle is requested at once so it loads meanwhile.
/// The delayed play belongs to this component: destroying it first cancels the play.
/// </summary>
public sealed class PlaySound : BaseBehaviour
{
    public string snd = "";
    public bool loop;
    public float delay;
    public bool loaded;
    public SoundSource? source;

    protected override void OnStart()
    {
        if (string.IsNullOrEmpty(snd)) return;
        SceneResources.Request(snd, null, ResPriority.Async, true);
        if (delay > 0) delayCall(delay, play);
        else play();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        source?.Stop();
        if (loaded) SceneResources.ReturnObj(snd);
    }

    private void play()
    {
        if (IsDestroyed) return;
        loaded = true;
        if (SceneResources.LoadObjSync(snd, snd, typeof(SoundClip)) is not SoundClip clip) return;
        source = GetComponent<SoundSource>() ?? SceneObject.AddComponent<SoundSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Play();
    }
}

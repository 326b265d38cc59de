/*
 * Creates a sound object when the clip plays and destroys it when the clip pauses. The loaded flag
 * links the two calls: OnPause returns the resource only after an OnPlay that got as far as
 * loading.
 */
using Engine.Audio;
using Engine.Scene;
using Engine.Timeline;

namespace Client.Scene;

/// <summary>One playback of a <see cref="PlayAudioClipAsset"/>: a sound object "playable_snd" for as long as the clip plays.</summary>
public sealed class PlayAudioClipBehaviour : ClipBehaviour
{
    public const string SoundSettingKey = "game_sound_eff_setting";
    public const string SoundObjectName = "playable_snd";

    public bool loop;
    public string audioResName = "";
    public bool loaded;
    public SceneObject? sndObj;

    public override void OnPlay(ClipFrame frame)
    {
        if (!ClipNode.Running(this) || Host!.Player.Prefs.GetInt(SoundSettingKey, 1) <= 0) return;
        // Set before the load, so that a result that is not a SoundClip is still followed by
        // ReturnObj in OnPause.
        loaded = true;
        if (SceneResources.LoadObjSync(audioResName, audioResName, typeof(SoundClip)) is not SoundClip clip) return;
        sndObj = new SceneObject(SoundObjectName);
        var source = sndObj.AddComponent<SoundSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Play();
    }

    public override void OnPause(ClipFrame frame)
    {
        if (!ClipNode.Running(this) || !loaded) return;
        loaded = false;
        SceneResources.ReturnObj(audioResName);
        EngineObject.DestroyImmediate(sndObj);
        sndObj = null;
    }
}

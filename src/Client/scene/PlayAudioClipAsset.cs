using Engine.Timeline;

namespace Client.Scene;

/// <summary>A timeline clip that plays a resource sound while it is active.</summary>
public sealed class PlayAudioClipAsset : ClipAsset
{
    public bool loop;
    public string audioResName = "";

    public override ClipBehaviour? CreateBehaviour(TimelinePlayer host) =>
        new PlayAudioClipBehaviour { loop = loop, audioResName = audioResName };
}

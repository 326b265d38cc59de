namespace Engine.Timeline;

/// <summary>
/// A clip asset that is its own behaviour: override the hooks here instead of writing a second class. Every
/// playback forwards to this one object, so state kept in its fields is shared by all playbacks.
/// </summary>
public class BehaviourClip : ClipAsset
{
    public virtual void OnGraphStart() { }

    public virtual void OnGraphStop() { }

    public virtual void OnPlay(ClipFrame frame) { }

    public virtual void OnPause(ClipFrame frame) { }

    public virtual void PrepareFrame(ClipFrame frame) { }

    public virtual void ProcessFrame(ClipFrame frame, object? binding) { }

    public override ClipBehaviour? CreateBehaviour(TimelinePlayer host) => new Forwarder(this);

    private sealed class Forwarder(BehaviourClip clip) : ClipBehaviour
    {
        public override void OnGraphStart() => clip.OnGraphStart();
        public override void OnGraphStop() => clip.OnGraphStop();
        public override void OnPlay(ClipFrame frame) => clip.OnPlay(frame);
        public override void OnPause(ClipFrame frame) => clip.OnPause(frame);
        public override void PrepareFrame(ClipFrame frame) => clip.PrepareFrame(frame);
        public override void ProcessFrame(ClipFrame frame, object? binding) => clip.ProcessFrame(frame, binding);
    }
}

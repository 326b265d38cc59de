using Engine.Scene;

namespace Client.Tv;

/// <summary>
/// Base of TV components that need the engine's start call while offering a public OnStart of their own to
/// the script: the start call arrives as <see cref="OnFirstFrame"/>.
/// </summary>
public abstract class TvBehaviour : Behaviour
{
    protected sealed override void OnStart() => OnFirstFrame();

    protected virtual void OnFirstFrame()
    {
    }
}

using Engine.Scene;

namespace Client.Scene;

/// <summary>How long an effect lasts, for whoever plays it.</summary>
public sealed class FxDuration : Behaviour
{
    public float duration = 1;
}

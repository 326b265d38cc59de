using Engine.Scene;

namespace Engine.UI;

/// <summary>Steps the stage from the frame: screen size, input routing, gestures and timers, once per frame in the update phase.</summary>
public sealed class UIStageDriver : Behaviour
{
    internal UIStage? Stage { get; set; }

    protected override void OnUpdate() => Stage?.Update();
}

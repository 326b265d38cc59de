using Client.Core;
using Engine.UI;

namespace GameScript;

/// <summary>
/// Turns a UI element a little every frame. Added through AddComponent, a script behaviour gets no
/// constructor call, so it sets its fields in OnCreate.
/// </summary>
public class Spinner : BaseBehaviour
{
    public UIElement? Target;
    public float DegreesPerSecond;

    protected override void OnCreate()
    {
        DegreesPerSecond = 90;
    }

    protected override void OnUpdate()
    {
        if (Target != null)
            Target.Rotation = (Target.Rotation + DegreesPerSecond * Player.Time.Delta) % 360;
    }
}

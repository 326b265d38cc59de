using System;
using Client.Core;
using Engine.UI;

namespace GameScript;

/// <summary>
/// Moves a UI element from side to side, a little every frame. Added through AddComponent, a script
/// behaviour gets no constructor call, so it sets its fields in OnCreate.
/// </summary>
public class Sway : BaseBehaviour
{
    public UIElement? Target;
    public float Amplitude;
    public float Speed;

    private float originX;
    private float elapsed;

    protected override void OnCreate()
    {
        Amplitude = 160;
        Speed = 2;
    }

    // Runs before the first frame, after the screen has handed over its target.
    protected override void OnStart()
    {
        if (Target != null)
            originX = Target.X;
    }

    protected override void OnUpdate()
    {
        if (Target == null)
            return;
        elapsed += Player.Time.Delta;
        Target.X = originX + Amplitude * MathF.Sin(elapsed * Speed);
    }
}

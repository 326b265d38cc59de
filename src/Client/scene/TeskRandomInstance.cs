using Engine.Maths;
using Engine.Runtime;
using Engine.Scene;

namespace Client.Scene;

/// <summary>
/// Copies a child template at intervals, each copy offset to a point spread around an ellipse (in shuffled
/// order) and turned by a random yaw.
/// </summary>
public sealed class TeskRandomInstance : Behaviour
{
    public SceneObject? templet;
    public float RandomTime;
    public int Num;
    public int timeNow;
    public float a;
    public float b;
    public Vector2 angleRange = new(0, 360);
    public Vector2 rotRange = new(0, 360);
    public List<Vector3> posList = [];

    /// <summary>The template; one that is not below this object is refused (logged) and left empty.</summary>
    public SceneObject? Templet
    {
        get => templet;
        set => templet = TemplateChild.Validate(this, value);
    }

    protected override void OnStart()
    {
        Templet = templet;
        if (templet == null) return;
        posList = new List<Vector3>();
        for (int i = 0; i < Num; i++)
        {
            float theta = (angleRange.X + i * (angleRange.Y - angleRange.X) / Num) * MathF.PI / 180f;
            float r1 = SceneRandom.Value();
            float r2 = SceneRandom.Value();
            posList.Add(a > b
                ? new Vector3(a * MathF.Cos(theta) * r1, 0, b * MathF.Sin(theta) * r2)
                : new Vector3(a * MathF.Sin(theta) * r1, 0, b * MathF.Cos(theta) * r2));
        }

        var shuffle = SceneRandom.ShuffleGenerator();
        for (int i = 1; i < posList.Count; i++)
        {
            int j = shuffle.Next(0, i);
            (posList[i], posList[j]) = (posList[j], posList[i]);
        }

        if (RandomTime > 0) DelayedInvoke.Schedule(this, nameof(randomNew), RandomTime, randomNew);
    }

    protected override void OnDestroyed() => DelayedInvoke.Cancel(this);

    private void randomNew()
    {
        var copy = TemplateChild.CopyBeside(this, templet);
        if (copy == null) return;
        // With no count there are no offsets: copies stay on the template.
        if (timeNow < posList.Count) copy.Transform.LocalPosition += posList[timeNow];
        copy.Transform.LocalEulerAngles = new Vector3(0, SceneRandom.Range(rotRange.X, rotRange.Y), 0);
        timeNow++;
        if (timeNow < Num || Num < 1) DelayedInvoke.Schedule(this, nameof(randomNew), RandomTime, randomNew);
    }
}

using Client.Core;
using Client.Scene;
using Engine.Maths;
using Engine.Scene;

namespace GameScript;

/// <summary>
/// Flashes the target red for a moment on every click. Each flash is a fresh hit-flash component; the last one
/// is removed first, and clicks during a flash are ignored so the old one never stops half way.
/// </summary>
public class HitOnClick : BaseBehaviour
{
    public const float FlashSeconds = 0.25f;

    public SceneObject? Target;
    public ChangeColorEffect? Flash;
    public int Hits;

    private double lastFlash = -1000;

    protected override void OnUpdate()
    {
        if (Target == null || !Player.Input.WasMouseButtonPressed(0))
            return;
        if (Player.Time.Seconds - lastFlash < FlashSeconds)
            return;

        lastFlash = Player.Time.Seconds;
        if (Flash != null)
            Destroy(Flash);

        var info = new ChangeColorEffect.ChangeInfo();
        info.color = new Color(1, 0.1f, 0.1f);
        info.keepTime = FlashSeconds;
        Flash = Target.AddComponent<ChangeColorEffect>();
        Flash.colorEfts!.Add(info);
        Hits++;
    }
}

using Client.Core;
using Engine.Scene;

namespace Client.Scene;

/// <summary>
/// Marks a node as a hook of a given kind and tells the script when the node starts and when it goes away,
/// so template data reaches the script without script code on the object.
/// </summary>
public sealed class LoadWrapper : Behaviour
{
    public enum MonoType
    {
        RoleModel = 1,
        Shadow = 2,
        AuditingHide = 3,
        Sound = 4,
    }

    public MonoType wrapperType = MonoType.RoleModel;
    public string param = "";

    /// <summary>Called with (node, kind, param) once before the hook's first frame.</summary>
    public static Action<Transform, int, string>? WrapperAwakeAction { get; set; }

    /// <summary>Called with (node, kind, param) when the hook is destroyed.</summary>
    public static Action<Transform, int, string>? WrapperDesroyAction { get; set; }

    protected override void OnStart()
    {
        Enabled = false;
        Report(WrapperAwakeAction);
    }

    protected override void OnDestroyed() => Report(WrapperDesroyAction);

    private void Report(Action<Transform, int, string>? action)
    {
        if (action == null) return;
        try
        {
            action(Transform, (int)wrapperType, param ?? "");
        }
        catch (Exception e)
        {
            EngineLog.Error(e.Message + "\n" + e.StackTrace);
        }
    }
}

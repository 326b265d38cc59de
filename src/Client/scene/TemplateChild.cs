using Client.Core;
using Engine.Scene;

namespace Client.Scene;

/// <summary>The template check the random instancers share: a template must sit below the instancer's own node.</summary>
internal static class TemplateChild
{
    public static SceneObject? Validate(Behaviour owner, SceneObject? template)
    {
        if (!EngineObject.IsAlive(template)) return null;
        var t = template!.Transform;
        if (t != owner.Transform && t.IsChildOf(owner.Transform)) return template;
        EngineLog.Error("'" + owner.Name + "': the template '" + template.Name + "' must be a child node of the current object; no template is set");
        return null;
    }

    /// <summary>A copy of the template beside it, keeping the template's local values.</summary>
    public static SceneObject? CopyBeside(Behaviour owner, SceneObject? template)
    {
        if (!EngineObject.IsAlive(template))
        {
            EngineLog.Warning("'" + owner.Name + "': its template is gone; nothing is copied");
            return null;
        }

        return SceneObjectCopier.Copy(template!, template!.Transform.Parent);
    }
}

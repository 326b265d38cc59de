using Engine.Runtime;

namespace Engine.Scene;

/// <summary>
/// Something attached to a scene object. Components are made by <see cref="Engine.Scene.SceneObject.AddComponent{T}"/>
/// (never by their constructor alone), so a component always has its object once user code can see it.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? sceneObject;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("This component was made outside AddComponent and belongs to no scene object.");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => sceneObject?.Name ?? GetType().Name;
        set => SceneObject.Name = value;
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    internal override Player Owner => SceneObject.Player;

    /// <summary>Position in the player's creation order; per-frame calls follow it.</summary>
    internal long CreationOrder { get; set; }

    /// <summary>The creation call ran (it waits while the object is inactive).</summary>
    internal bool Created { get; set; }

    internal void Attach(SceneObject owner) => sceneObject = owner;

    internal virtual void RunCreate() => Created = true;

    /// <summary>Called after the object's hierarchy-active state or the component's own switch changed.</summary>
    internal virtual void RefreshLive(bool becameInactive)
    {
    }

    /// <summary>The last calls before the component is gone: disable (if live) and destruction.</summary>
    internal virtual void RunTearDown()
    {
    }
}

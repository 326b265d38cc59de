using Engine.Runtime;

namespace Engine.Scene;

/// <summary>
/// A named node of a scene: a transform, a list of components in the order they were added, a tag, a layer and
/// an active switch. A new object goes to the active scene of <see cref="Player.Current"/> unless given a parent.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> components = [];
    private string name;
    private int layer;
    private bool activeSelf = true;

    public SceneObject(string name = "SceneObject") : this(name, null)
    {
    }

    public SceneObject(string name, Transform? parent)
    {
        if (parent is { IsDestroyed: true }) throw new InvalidOperationException($"Cannot make '{name}' under the destroyed object '{parent.Name}'.");
        this.name = name ?? "";
        Player = parent?.SceneObject.Player ?? Player.Current;
        Transform = new Transform();
        Transform.Attach(this);
        Transform.Created = true;
        components.Add(Transform);
        Player.Register(Transform);
        if (parent is not null)
        {
            HomeScene = parent.SceneObject.Scene;
            Transform.AttachToParent(parent);
        }
        else
        {
            HomeScene = Player.Scenes.ActiveScene;
            HomeScene.AddRoot(this);
        }
    }

    public Player Player { get; }

    public Transform Transform { get; }

    public override string Name
    {
        get => name;
        set => name = value ?? "";
    }

    public string Tag { get; set; } = "";

    /// <summary>Layer number, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(value), "layers are numbered 0 to 31");
            layer = value;
        }
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject.activeSelf) return false;
            }

            return true;
        }
    }

    /// <summary>This object or an ancestor waits for deferred destruction.</summary>
    internal bool DestroyPendingInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.SceneObject.IsDestroyPending) return true;
            }

            return false;
        }
    }

    /// <summary>The scene of this object's root.</summary>
    public Scene Scene => Transform.Root.SceneObject.HomeScene;

    /// <summary>Meaningful for roots only: the scene whose root list holds the object.</summary>
    internal Scene HomeScene { get; set; }

    internal override Player Owner => Player;

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        HierarchyChange.Apply(this, () => activeSelf = value);
    }

    /// <summary>Moves this root object to the scene that survives scene loads.</summary>
    public void KeepAcrossSceneLoads() => Player.Scenes.KeepAcrossLoads(this);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{name}'.");
        if (component is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        component.Attach(this);
        components.Add(component);
        Player.Register(component);
        if (ActiveInHierarchy)
        {
            component.RunCreate();
            component.RefreshLive(becameInactive: false);
        }

        return component;
    }

    /// <summary>The first live component of type (or interface) T, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T match && !c.IsDestroyed) return match;
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }

        return null;
    }

    /// <summary>All live components of type (or interface) T, in the order they were added.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in components)
        {
            if (c is T match && !c.IsDestroyed) result.Add(match);
        }

        return [.. result];
    }

    /// <summary>The first T on this object or a descendant, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var obj in Transform.Walk())
        {
            if (!includeInactive && !obj.ActiveInHierarchy) continue;
            var found = obj.GetComponent<T>();
            if (found is not null) return found;
        }

        return null;
    }

    /// <summary>Every T on this object and its descendants, depth first in child order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var obj in Transform.Walk())
        {
            if (!includeInactive && !obj.ActiveInHierarchy) continue;
            result.AddRange(obj.GetComponents<T>());
        }

        return [.. result];
    }

    /// <summary>Destroys (deferred) the first component of type T; false when there is none.</summary>
    public bool RemoveComponent<T>() where T : Component
    {
        var found = GetComponent<T>();
        if (found is null) return false;
        RemoveComponent(found);
        return true;
    }

    public void RemoveComponent(Component component)
    {
        if (component is Transform)
        {
            Log.Error("The transform cannot be removed from its object.");
            return;
        }

        if (component.SceneObject == this) Destroy(component);
    }

    internal void DetachComponent(Component component) => components.Remove(component);

    /// <summary>Finds an object by name, or by a path of names separated by "/" (a leading "/" starts at a root).</summary>
    public static SceneObject? Find(string nameOrPath, bool includeInactive = false) =>
        Player.Current.Scenes.Find(nameOrPath, includeInactive);
}

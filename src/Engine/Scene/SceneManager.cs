using Engine.Runtime;

namespace Engine.Scene;

/// <summary>
/// Scenes by name. A scene is built by a registered builder when loaded; a single load replaces every loaded
/// scene except the one that holds objects kept across loads. Loads and unloads happen at once, even mid-frame:
/// the frame loops skip destroyed objects, so nothing downstream sees a half-torn scene.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Name of the scene that holds the objects kept across scene loads.</summary>
    public const string KeptSceneName = "KeptAcrossLoads";

    private readonly Player player;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = [];

    internal SceneManager(Player player)
    {
        this.player = player;
        KeptScene = new Scene(player, KeptSceneName);
        ActiveScene = new Scene(player, "Untitled");
        loaded.Add(ActiveScene);
    }

    /// <summary>Where new root objects go.</summary>
    public Scene ActiveScene { get; private set; }

    public Scene KeptScene { get; }

    /// <summary>Loaded scenes in load order; the kept scene is not among them.</summary>
    public IReadOnlyList<Scene> LoadedScenes => loaded;

    /// <summary>Raised after a scene was loaded (built) or created.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised after a scene was unloaded.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Registers how the scene of this name is built; a later registration replaces the earlier one.</summary>
    public void Register(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        builders[name] = build;
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Makes a new empty loaded scene (additive).</summary>
    public Scene Create(string name)
    {
        if (GetByName(name) is not null) throw new InvalidOperationException($"A scene named '{name}' is already loaded.");
        var scene = new Scene(player, name);
        loaded.Add(scene);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Unloads every loaded scene, then builds the named one and makes it active. Null (logged) when unknown.</summary>
    public Scene? Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' cannot be loaded: no scene of that name is registered.");
            return null;
        }

        foreach (var scene in loaded.ToArray()) UnloadScene(scene, replacing: true);
        return Build(name);
    }

    /// <summary>Builds the named scene beside the loaded ones; the active scene stays.</summary>
    public Scene? LoadAdditive(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' cannot be loaded: no scene of that name is registered.");
            return null;
        }

        var previous = ActiveScene;
        var scene = Build(name);
        if (previous.IsLoaded) ActiveScene = previous;
        return scene;
    }

    private Scene Build(string name)
    {
        var scene = new Scene(player, name);
        loaded.Add(scene);
        ActiveScene = scene;
        try
        {
            builders[name](scene);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Destroys the named scene's objects at once; false when no scene of that name is loaded.</summary>
    public bool Unload(string name)
    {
        var scene = GetByName(name);
        if (scene is null) return false;
        UnloadScene(scene);
        return true;
    }

    private void UnloadScene(Scene scene, bool replacing = false)
    {
        foreach (var root in scene.GetRootObjects()) EngineObject.DestroyImmediate(root);
        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (ActiveScene == scene && !replacing)
        {
            ActiveScene = loaded.Count > 0 ? loaded[0] : new Scene(player, "Untitled");
            if (!loaded.Contains(ActiveScene)) loaded.Add(ActiveScene);
        }

        SceneUnloaded?.Invoke(scene);
    }

    public Scene? GetByName(string name) => loaded.FirstOrDefault(s => s.Name == name);

    public void SetActive(Scene scene)
    {
        if (!scene.IsLoaded || !loaded.Contains(scene)) throw new InvalidOperationException($"Scene '{scene.Name}' is not loaded.");
        ActiveScene = scene;
    }

    /// <summary>Moves a root object (and its subtree) to the kept scene, so scene loads leave it alone.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Transform.Parent is not null)
        {
            Log.Warning($"'{obj.Name}' is not a root object; only root objects can be kept across scene loads.");
            return;
        }

        if (obj.HomeScene == KeptScene) return;
        obj.HomeScene.RemoveRoot(obj);
        KeptScene.AddRoot(obj);
    }

    /// <summary>Scenes searched by find: loaded ones in load order, then the kept scene.</summary>
    private IEnumerable<Scene> SearchOrder() => loaded.Append(KeptScene);

    /// <summary>
    /// An object by name (first found, depth first over the scenes' roots) or by a "/"-separated path of names,
    /// whose first part names a root. Inactive objects only with <paramref name="includeInactive"/>.
    /// </summary>
    public SceneObject? Find(string nameOrPath, bool includeInactive = false)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) return null;
            foreach (var scene in SearchOrder())
            {
                foreach (var root in scene.RootTransforms)
                {
                    if (root.Name != parts[0] || root.IsDestroyed) continue;
                    var found = parts.Length == 1 ? root : root.Find(parts[1]);
                    if (found is not null && (includeInactive || found.SceneObject.ActiveInHierarchy)) return found.SceneObject;
                }
            }

            return null;
        }

        foreach (var scene in SearchOrder())
        {
            foreach (var root in scene.RootTransforms.ToArray())
            {
                foreach (var obj in root.Walk())
                {
                    if (obj.Name == nameOrPath && !obj.IsDestroyed && (includeInactive || obj.ActiveInHierarchy)) return obj;
                }
            }
        }

        return null;
    }
}

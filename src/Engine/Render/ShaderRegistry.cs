using Engine.Runtime;

namespace Engine.Render;

/// <summary>
/// Shaders by name, process-wide like the backend's compiled programs. It starts with the built-in names
/// (enough for headless runs); the backend adds what it compiles. A lookup of an unknown name is logged once
/// per name and gives null, so callers can refuse the operation instead of drawing with nothing.
/// </summary>
public static class ShaderRegistry
{
    private static readonly object gate = new();
    private static readonly Dictionary<string, ShaderHandle> shaders = new(StringComparer.Ordinal);
    private static readonly HashSet<string> reported = new(StringComparer.Ordinal);

    static ShaderRegistry() => Reset();

    /// <summary>Adds a name (or gives back the shader already under it).</summary>
    public static ShaderHandle Register(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (gate)
        {
            if (!shaders.TryGetValue(name, out var shader)) shaders[name] = shader = new ShaderHandle(name);
            reported.Remove(name);
            return shader;
        }
    }

    /// <summary>Takes a name out (a program the backend failed to build); false when it was not there.</summary>
    public static bool Remove(string name)
    {
        lock (gate) return shaders.Remove(name ?? "");
    }

    public static bool Contains(string name)
    {
        lock (gate) return shaders.ContainsKey(name);
    }

    /// <summary>The shader of that name, or null with a warning in the log (once per name).</summary>
    public static ShaderHandle? Find(string name)
    {
        bool first;
        lock (gate)
        {
            if (shaders.TryGetValue(name ?? "", out var shader)) return shader;
            first = reported.Add(name ?? "");
        }

        if (first) Log.Warning($"Shader not found: '{name}'.");
        return null;
    }

    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (gate) return [.. shaders.Keys];
        }
    }

    /// <summary>Back to the built-in names only.</summary>
    public static void Reset()
    {
        lock (gate)
        {
            shaders.Clear();
            reported.Clear();
            foreach (var name in BuiltInShaders.All) shaders[name] = new ShaderHandle(name);
        }
    }
}

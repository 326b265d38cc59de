using Engine.Render;
using Engine.Scene;

namespace Client.Scene;

/// <summary>Shaders the scene refers to, found by name at run time; the name map is built on the first lookup.</summary>
public sealed class ShaderList : Behaviour
{
    public List<ShaderHandle?> shaders = [];
    private Dictionary<string, ShaderHandle>? map;

    /// <summary>The listed shader of that name, else the engine's shader of that name, else null.</summary>
    public ShaderHandle? GetShader(string name)
    {
        if (map == null)
        {
            map = new Dictionary<string, ShaderHandle>(StringComparer.Ordinal);
            foreach (var shader in shaders)
            {
                if (shader != null) map[shader.Name] = shader;
            }
        }

        return map.TryGetValue(name ?? "", out var found) ? found : ShaderRegistry.Find(name ?? "");
    }
}

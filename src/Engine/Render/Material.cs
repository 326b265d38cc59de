using Engine.Maths;

namespace Engine.Render;

/// <summary>
/// A shader by name and a bag of named properties. The backend maps shader names to what it can draw and reads
/// the properties it knows; unknown ones are kept, so effects can set values a later backend will use.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4> matrices = new(StringComparer.Ordinal);

    public Material(string shaderName, string name = "")
    {
        ShaderName = shaderName;
        Name = name;
    }

    public Material(ShaderHandle shader, string name = "")
        : this(shader.Name, name)
    {
    }

    /// <summary>A copy with its own property bag (what effects edit so that shared materials stay untouched).</summary>
    public Material(Material source)
    {
        ShaderName = source.ShaderName;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        floats = new(source.floats, StringComparer.Ordinal);
        colors = new(source.colors, StringComparer.Ordinal);
        vectors = new(source.vectors, StringComparer.Ordinal);
        textures = new(source.textures, StringComparer.Ordinal);
        matrices = new(source.matrices, StringComparer.Ordinal);
        MainTextureOffset = source.MainTextureOffset;
        MainTextureScale = source.MainTextureScale;
    }

    public string Name { get; set; }

    public string ShaderName { get; set; }

    /// <summary>Draw order among transparent things; higher draws later.</summary>
    public int RenderQueue { get; set; } = 2000;

    /// <summary>Offset of the main texture's coordinates (scrolling textures move this).</summary>
    public Vector2 MainTextureOffset { get; set; } = Vector2.Zero;

    /// <summary>Tiling of the main texture's coordinates.</summary>
    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    public bool HasProperty(string name) =>
        floats.ContainsKey(name) || colors.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name) || matrices.ContainsKey(name);

    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name, float defaultValue = 0f) => floats.TryGetValue(name, out var v) ? v : defaultValue;

    public void SetColor(string name, Color value) => colors[name] = value;
    public Color GetColor(string name) => colors.TryGetValue(name, out var v) ? v : Color.White;

    public void SetVector(string name, Vector4 value) => vectors[name] = value;
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public void SetTexture(string name, Texture? value) => textures[name] = value;
    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var v) ? v : null;

    public void SetMatrix(string name, Matrix4x4 value) => matrices[name] = value;
    public Matrix4x4 GetMatrix(string name) => matrices.TryGetValue(name, out var v) ? v : Matrix4x4.Identity;

    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Color> Colors => colors;
    public IReadOnlyDictionary<string, Vector4> Vectors => vectors;
    public IReadOnlyDictionary<string, Texture?> Textures => textures;
    public IReadOnlyDictionary<string, Matrix4x4> Matrices => matrices;
}

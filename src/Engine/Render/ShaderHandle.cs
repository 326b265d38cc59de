namespace Engine.Render;

/// <summary>A shader known by name. The backend compiles the real program behind a name; the engine only names it.</summary>
public sealed class ShaderHandle
{
    internal ShaderHandle(string name) => Name = name;

    public string Name { get; }

    public override string ToString() => $"Shader {Name}";
}

using Engine.Render;
using Engine.Runtime;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Our compiled programs by shader name. Built with the window open: each built-in is compiled and its name
/// registered in the engine's <see cref="ShaderRegistry"/>, so engine code finds exactly what can be drawn.
/// A material naming anything else is drawn unlit, with one warning per name.
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    private readonly Dictionary<string, ShaderProgram> programs = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    public ShaderLibrary()
    {
        foreach (var definition in ShaderDefinition.BuiltIn.Append(ShaderDefinition.Copy))
        {
            var program = ShaderProgram.Compile(definition);
            if (program is null)
            {
                Log.Error($"Shader '{definition.Name}' did not compile; materials using it are drawn unlit.");
                continue;
            }

            programs[definition.Name] = program;
            if (definition != ShaderDefinition.Copy) ShaderRegistry.Register(definition.Name);
        }
    }

    public ShaderProgram? Copy => programs.GetValueOrDefault(ShaderDefinition.Copy.Name);

    /// <summary>
    /// The program for a name, or an unlit one (warned once per name): <paramref name="unlit"/> for surfaces, so
    /// sprites keep a program that leaves depth alone, a plain copy for image effects. Null only if that too failed to compile.
    /// </summary>
    public ShaderProgram? For(string? name, ShaderPass pass = ShaderPass.Surface, string unlit = BuiltInShaders.Unlit)
    {
        if (name is not null && programs.TryGetValue(name, out var program) && program.Definition.Pass == pass) return program;
        var fallback = pass == ShaderPass.Image ? Copy : programs.GetValueOrDefault(unlit) ?? programs.GetValueOrDefault(BuiltInShaders.Unlit);
        if (reported.Add(name ?? ""))
            Log.Warning($"Shader '{name}' is not one this backend draws {Describe(pass)}; using {(pass == ShaderPass.Image ? "a plain copy" : "unlit")} instead.");
        return fallback;
    }

    /// <summary>The program for a name with no fallback (projectors draw nothing without theirs).</summary>
    public ShaderProgram? Exact(string? name) => name is not null ? programs.GetValueOrDefault(name) : null;

    public void Dispose()
    {
        foreach (var program in programs.Values) program.Dispose();
        programs.Clear();
    }

    private static string Describe(ShaderPass pass) => pass switch
    {
        ShaderPass.Image => "as an image effect",
        ShaderPass.Projector => "as a projector",
        _ => "on surfaces",
    };
}

using Client.Core;
using Client.ScriptHost;
using Engine.Scene;
using Engine.UI;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using ScriptVM;

namespace Client.Tests.ScriptHost;

/// <summary>
/// Small script assemblies compiled in memory the way the game script is compiled: against the framework,
/// Client, Engine and Engine.UI (and the sample message ids). They run only inside a script domain.
/// </summary>
internal static class ScriptFixture
{
    public static byte[] Compile(string source, string name = "ScriptFixture")
    {
        var tpa = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        var references = tpa.Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p) is "netstandard.dll" or "mscorlib.dll")
            .Concat([typeof(BaseBehaviour).Assembly.Location, typeof(SceneObject).Assembly.Location, typeof(UIElement).Assembly.Location,
                typeof(LocalServers.Game.SampleGameMsgIds).Assembly.Location, typeof(ScriptFixture).Assembly.Location, typeof(ScriptDomain).Assembly.Location])
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create(name, [CSharpSyntaxTree.ParseText(source)], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release,
                nullableContextOptions: NullableContextOptions.Disable));
        using var output = new MemoryStream();
        var result = compilation.Emit(output);
        if (!result.Success)
            throw new InvalidOperationException(string.Join(Environment.NewLine, result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return output.ToArray();
    }

    /// <summary>A new domain with the assembly loaded and nothing bound.</summary>
    public static ScriptDomain Load(byte[] assembly)
    {
        var domain = new ScriptDomain();
        ScriptAssemblyLoader.Load(domain, assembly);
        return domain;
    }

    /// <summary>A new domain with the assembly loaded and bound, as the launcher does it.</summary>
    public static ScriptDomain LoadAndBind(byte[] assembly)
    {
        var domain = Load(assembly);
        ILScriptBinder.Bind(domain);
        return domain;
    }
}

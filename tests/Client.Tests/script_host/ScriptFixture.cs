using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using ScriptVM;

namespace Client.Tests.ScriptHost;

/// <summary>Compiles a small script in memory against the client, the engine and the UI toolkit, and loads it into a new domain.</summary>
internal static class ScriptFixture
{
    public static byte[] Compile(string source, string name)
    {
        var tpa = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        var refs = tpa.Where(p => Path.GetFileName(p).StartsWith("System.") || Path.GetFileName(p) is "netstandard.dll" or "mscorlib.dll")
            .Concat([typeof(Client.Net.BaseMessage).Assembly.Location, typeof(Engine.Scene.Behaviour).Assembly.Location,
                typeof(Engine.UI.UIElement).Assembly.Location, typeof(LocalServers.Game.SampleGameMsgIds).Assembly.Location,
                typeof(ScriptFixture).Assembly.Location, typeof(ScriptVM.ScriptDomain).Assembly.Location])
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create(name, [CSharpSyntaxTree.ParseText(source)], refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release,
                nullableContextOptions: NullableContextOptions.Disable));
        using var ms = new MemoryStream();
        var result = compilation.Emit(ms);
        if (!result.Success)
            throw new InvalidOperationException(string.Join(Environment.NewLine, result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return ms.ToArray();
    }

    public static ScriptDomain Load(byte[] assembly)
    {
        var domain = new ScriptDomain();
        domain.Load(assembly);
        return domain;
    }
}

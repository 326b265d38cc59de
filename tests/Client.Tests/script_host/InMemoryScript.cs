/*
 * Turns C# source text into the bytes of an optimised library, so that tests can load scripts
 * without writing files.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Client.Tests.ScriptHost;

// Compiles a small script against the framework and the host assemblies, in memory.
public static class InMemoryScript
{
    public static byte[] Compile(string source, string name, params Type[] hostTypes)
    {
        // The runtime lists its own assembly paths in this property, as one string joined by the
        // path separator.
        var tpa = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        var refs = tpa.Where(p => Path.GetFileName(p).StartsWith("System.") || Path.GetFileName(p) is "netstandard.dll" or "mscorlib.dll")
            .Concat(hostTypes.Select(t => t.Assembly.Location)).Distinct()
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create(name, [CSharpSyntaxTree.ParseText(source)], refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release));
        using var ms = new MemoryStream();
        var result = compilation.Emit(ms);
        // Emit reports compile errors in its result instead of throwing, so without this check a
        // broken script would come back as unusable bytes.
        if (!result.Success)
            throw new InvalidOperationException(string.Join(Environment.NewLine, result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return ms.ToArray();
    }
}

/*
 * Turns C# source into assembly bytes and loads such bytes into a new ScriptDomain, so one
 * compiled array can serve several tests while each works in a domain of its own.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace ScriptVM.Tests;

// Compiles a small script in memory (Release, unsafe allowed) against the running framework.
public static class ScriptCompiler
{
    public static byte[] Compile(string source, string name = "Fixture", params string[] extraReferences)
    {
        // The runtime publishes its assembly paths as one string joined by the path separator. The
        // name filter drops the test assembly, so a script that uses its types, such as IPinged,
        // needs that path in extraReferences.
        var tpa = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        var refs = tpa.Where(p => Path.GetFileName(p).StartsWith("System.") || Path.GetFileName(p) is "netstandard.dll" or "mscorlib.dll" or "Microsoft.CSharp.dll")
            .Concat(extraReferences)
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create(name, [CSharpSyntaxTree.ParseText(source)], refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release, allowUnsafe: true,
                nullableContextOptions: NullableContextOptions.Disable));
        using var ms = new MemoryStream();
        var result = compilation.Emit(ms);
        if (!result.Success)
            throw new InvalidOperationException(string.Join(Environment.NewLine, result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return ms.ToArray();
    }

    public static ScriptDomain Load(byte[] assembly)
    {
        var d = new ScriptDomain();
        d.Load(assembly);
        return d;
    }
}

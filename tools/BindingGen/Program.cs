using BindingGen;

// Writes the script call stubs of the host assemblies into the client's script host folder.
// Usage: dotnet run --project tools/BindingGen [-- <repository root>]
var root = args.Length > 0 ? args[0] : BindingOutput.FindRepositoryRoot(Environment.CurrentDirectory)
    ?? BindingOutput.FindRepositoryRoot(AppContext.BaseDirectory)
    ?? throw new InvalidOperationException("run from inside the repository or pass its root");
var files = BindingGenerator.Generate(BindingGenerator.HostAssemblies());
var (written, removed) = BindingOutput.Write(Path.Combine(root, BindingOutput.RelativeFolder), files);
Console.WriteLine($"bindings: {files.Sum(f => f.Members)} members in {files.Count} files ({written} written, {removed} removed)");

using AdaptorGen;

// Writes the interpreter's adaptors of library base classes (the exception hierarchy, writers,
// readers and streams) into src/ScriptVM/Generated, and the script host's table-made adaptors into
// src/Client/script_host/GeneratedAdaptors.
// Usage: dotnet run --project tools/AdaptorGen [-- <repository root>]
var root = args.Length > 0 ? args[0] : AdaptorOutput.FindRepositoryRoot(Environment.CurrentDirectory)
    ?? AdaptorOutput.FindRepositoryRoot(AppContext.BaseDirectory)
    ?? throw new InvalidOperationException("run from inside the repository or pass its root");
var text = AdaptorGenerator.Generate(LibraryBases.All(), out int count);
var path = Path.Combine(root, AdaptorOutput.RelativePath);
Directory.CreateDirectory(Path.GetDirectoryName(path)!);
bool changed = !File.Exists(path) || File.ReadAllText(path) != text;
if (changed) File.WriteAllText(path, text);
Console.WriteLine($"library adaptors: {count} classes ({(changed ? "written" : "unchanged")})");
var (hostWritten, hostRemoved) = HostAdaptors.WriteAll(root);
Console.WriteLine($"host adaptors: {HostAdaptors.All.Length} ({hostWritten} written, {hostRemoved} removed)");

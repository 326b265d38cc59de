using Mono.Cecil;
using StartupProfile;

// Turns the list of methods a start still compiles (DOTNET_JitStdOutFile with DOTNET_JitDisasmSummary=1) into the
// profile src/Game/startup.mibc, so the next Release build compiles them ahead of time. A build made with the
// profile no longer lists what it holds, so the methods of an existing profile are kept.
// usage: StartupProfile BUILD_FOLDER OUT.mibc JIT_LIST...
if (args.Length < 3)
{
    Console.Error.WriteLine("usage: StartupProfile BUILD_FOLDER OUT.mibc JIT_LIST...");
    return 2;
}

var resolver = new DefaultAssemblyResolver();
resolver.AddSearchDirectory(args[0]);
var modules = Directory.GetFiles(args[0], "*.dll")
    .Select(path =>
    {
        try
        {
            return ModuleDefinition.ReadModule(path, new ReaderParameters { AssemblyResolver = resolver });
        }
        catch (BadImageFormatException)
        {
            return null;
        }
    })
    .OfType<ModuleDefinition>()
    .ToList();
var corlib = modules.First(m => m.Assembly.Name.Name == "System.Private.CoreLib");
var profile = ProfileWriter.Create(corlib);
var methods = new MethodResolver(modules, profile.MainModule);
int found = 0, missed = 0;
var seen = new HashSet<string>(StringComparer.Ordinal);
if (File.Exists(args[1]))
{
    using var old = AssemblyDefinition.ReadAssembly(new MemoryStream(File.ReadAllBytes(args[1])), new ReaderParameters { AssemblyResolver = resolver });
    foreach (var kept in ProfileWriter.Methods(old))
    {
        if (seen.Add(kept.FullName))
            ProfileWriter.Add(profile, profile.MainModule.ImportReference(kept));
    }
}
foreach (var text in args[2..].SelectMany(File.ReadLines).Select(JitMethod.FromListLine).OfType<string>())
{
    if (!seen.Add(text))
        continue;
    if (JitMethod.Parse(text) is { } parsed && methods.Resolve(parsed) is { } reference)
    {
        if (seen.Add(reference.FullName))
            ProfileWriter.Add(profile, reference);
        found++;
    }
    else
    {
        Console.Error.WriteLine("left out: " + text);
        missed++;
    }
}

profile.Write(args[1]);
Console.WriteLine($"{ProfileWriter.Methods(profile).Count} methods in {args[1]} ({found} named in the lists, {missed} left out)");
return 0;

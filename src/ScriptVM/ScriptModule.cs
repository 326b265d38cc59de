using Mono.Cecil;

namespace ScriptVM;

// A script assembly read and parsed, not yet in a domain: reading needs no domain, so a host can read
// beside a domain's set-up and load the result into it.
public sealed class ScriptModule
{
    private ScriptModule(ModuleDefinition definition) => Definition = definition;

    internal ModuleDefinition Definition { get; }

    // Reads an assembly (no symbols). Nothing of it is loaded as runtime code.
    public static ScriptModule Read(Stream assembly)
    {
        var copy = new MemoryStream();
        assembly.CopyTo(copy);
        copy.Position = 0;
        var module = ModuleDefinition.ReadModule(copy, new ReaderParameters(ReadingMode.Immediate)
        {
            ReadSymbols = false,
            AssemblyResolver = Resolver,
        });
        // Metadata reading is not thread-safe, so everything translation needs is read now.
        foreach (var t in ScriptDomain.AllTypes(module))
        {
            _ = t.CustomAttributes.Count;
            foreach (var f in t.Fields) _ = f.InitialValue;
            foreach (var m in t.Methods)
            {
                _ = m.CustomAttributes.Count;
                _ = m.Overrides.Count;
                if (m.HasBody) _ = m.Body.Instructions.Count + m.Body.ExceptionHandlers.Count + m.Body.Variables.Count;
            }
        }
        return new ScriptModule(module);
    }

    public static ScriptModule Read(byte[] assembly) => Read(new MemoryStream(assembly, writable: false));

    // One for every script module of the process, so the core library's metadata is read once (an eager read
    // needs it to decode an attribute's enum argument: most of the read's time), and a host can have it read
    // ahead, beside reading the script.
    private static readonly LockedAssemblyResolver Resolver = new();

    // Reads the core library's metadata now. Any thread; a failure is left to the reading that needs it.
    public static void PrepareNativeMetadata()
    {
        try
        {
            var runtime = typeof(ScriptModule).Assembly.GetReferencedAssemblies().FirstOrDefault(a => a.Name == "System.Runtime");
            if (runtime?.FullName is not { } name) return;
            var scope = AssemblyNameReference.Parse(name);
            var module = Resolver.Resolve(scope).MainModule;
            _ = new TypeReference("System", "Object", module, scope).Resolve();
        }
        catch (Exception e) when (e is AssemblyResolutionException or IOException or BadImageFormatException or InvalidOperationException)
        {
        }
    }

    // Native types are resolved from whichever thread reads, translates or reflects; the default resolver's
    // cache takes no lock.
    private sealed class LockedAssemblyResolver : DefaultAssemblyResolver
    {
        private readonly Lock _lock = new();

        public override AssemblyDefinition Resolve(AssemblyNameReference name)
        {
            lock (_lock) return base.Resolve(name);
        }

        public override AssemblyDefinition Resolve(AssemblyNameReference name, ReaderParameters parameters)
        {
            lock (_lock) return base.Resolve(name, parameters);
        }
    }
}

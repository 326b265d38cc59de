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
        var module = ModuleDefinition.ReadModule(copy, new ReaderParameters(ReadingMode.Immediate) { ReadSymbols = false });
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
}

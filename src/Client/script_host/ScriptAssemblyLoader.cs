using ScriptVM;

namespace Client.ScriptHost;

/// <summary>Loads the script assembly into a domain from its bytes (no symbols); the script never runs as native code.</summary>
public static class ScriptAssemblyLoader
{
    public static void Load(ScriptDomain domain, byte[] assembly) =>
        domain.Load(new MemoryStream(assembly, writable: false));

    /// <summary>Reads and parses the assembly without a domain, so it can go on beside the domain's set-up.</summary>
    internal static ScriptModule Read(byte[] assembly) => ScriptModule.Read(assembly);
}

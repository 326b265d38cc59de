using ScriptVM;

namespace Client.ScriptHost;

// Registers the generated call stubs of the public classes of Client, Engine and Engine.UI with a
// script domain, so script calls to them skip reflection. The stubs live in Generated/ and are
// written by tools/BindingGen; without them the domain simply keeps using reflection.
public static partial class GeneratedBindings
{
    public static void Register(ScriptDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        RegisterAll(new BindingTable(domain.Bindings));
    }

    static partial void RegisterAll(BindingTable t);
}

using ScriptVM;

namespace Client.ScriptHost;

/// <summary>
/// One member of the adaptor family: which native types a script class may derive from, the native type
/// of the adaptor objects, and how an adaptor object is made for a new script object (fields set, nothing
/// of the script run). Adaptor classes hold no state; Bind makes one of each and registers it.
/// </summary>
public abstract class CrossBindingAdaptor
{
    public abstract IReadOnlyList<Type> BaseCLRTypes { get; }

    public abstract Type AdaptorType { get; }

    public abstract object CreateCLRInstance(ScriptDomain appdomain, ScriptObject instance);

    /// <summary>Lets script classes of the domain derive from each adapted type.</summary>
    public void Register(ScriptDomain domain)
    {
        foreach (var type in BaseCLRTypes)
            domain.Adaptors.Register(type, instance => CreateCLRInstance(domain, instance));
    }
}

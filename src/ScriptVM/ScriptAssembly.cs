using System.Reflection;
using Mono.Cecil;

namespace ScriptVM;

// The script's assembly as reflection shows it: its types are the script's runtime types (generic
// definitions aside, which are no types of their own here). One per loaded assembly.
public sealed class ScriptAssembly : Assembly
{
    private readonly ScriptDomain _domain;
    private readonly ModuleDefinition _module;
    private Type[]? _types;

    internal ScriptAssembly(ScriptDomain domain, ModuleDefinition module)
    {
        _domain = domain;
        _module = module;
    }

    public override string FullName => _module.Assembly.FullName;
    public override string Location => "";
    public override bool IsDynamic => false;
    public override bool ReflectionOnly => false;
    public override AssemblyName GetName(bool copiedName) => new(FullName);
    public override AssemblyName GetName() => GetName(false);

    internal string SimpleName => _module.Assembly.Name.Name;

    public override Type[] GetTypes()
    {
        if (_types != null) return (Type[])_types.Clone();
        var all = new List<Type>();
        var stack = new Stack<TypeDefinition>(_module.Types.Reverse());
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (!t.HasGenericParameters && t.Name != "<Module>")
                all.Add(ScriptReflection.RuntimeTypeOf(_domain.Types.ScriptTypeOf(t, null)));
            foreach (var n in t.NestedTypes.Reverse()) stack.Push(n);
        }
        _types = all.ToArray();
        return (Type[])_types.Clone();
    }

    public override Type[] GetExportedTypes() => GetTypes().Where(t => Visible(((ScriptRuntimeType)t).DefinitionOf)).ToArray();

    private static bool Visible(TypeDefinition t) => t.DeclaringType == null ? t.IsPublic : t.IsNestedPublic && Visible(t.DeclaringType);

    public override IEnumerable<TypeInfo> DefinedTypes => GetTypes().Select(t => t.GetTypeInfo());

    public override Type? GetType(string name) => GetType(name, false, false);

    public override Type? GetType(string name, bool throwOnError, bool ignoreCase)
    {
        var cmp = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        var found = GetTypes().FirstOrDefault(t => string.Equals(t.FullName, name, cmp));
        if (found == null && throwOnError) throw new TypeLoadException($"Could not load type '{name}' from assembly '{FullName}'.");
        return found;
    }

    public override object[] GetCustomAttributes(bool inherit) => ScriptAttributes.Of(_domain, _module.Assembly, null);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => ScriptAttributes.Of(_domain, _module.Assembly, attributeType);
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    public override bool Equals(object? o) => ReferenceEquals(this, o);
    public override int GetHashCode() => _module.GetHashCode();
    public override string ToString() => FullName;
}

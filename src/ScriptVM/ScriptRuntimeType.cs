using System.Reflection;

namespace ScriptVM;

// What typeof(ScriptType) and GetType() give script code: a runtime Type object that names the
// script type (a class, struct, interface, delegate or enum). One per script type, so type
// comparisons by reference hold.
public sealed partial class ScriptRuntimeType : TypeDelegator
{
    internal ScriptRuntimeType(VType type) : base(type is ScriptEnumType e ? e.Clr : typeof(ScriptObject))
    {
        Script = type;
    }

    // The script type this object stands for: a ScriptType or a ScriptEnumType.
    public VType Script { get; }

    public ScriptType? ScriptType => Script as ScriptType;

    private Mono.Cecil.TypeDefinition Definition => Script is ScriptType st ? st.Definition : ((ScriptEnumType)Script).Definition;

    internal Mono.Cecil.TypeDefinition DefinitionOf => Definition;

    private ScriptDomain Domain => Script is ScriptType st ? st.Domain : ((ScriptEnumType)Script).Domain;

    public override Assembly Assembly => Domain.AssemblyOf(Definition.Module);
    public override string? AssemblyQualifiedName => FullName + ", " + Assembly.FullName;

    public override string Name => Definition.Name;
    public override string? FullName => Script.FullName;
    public override string? Namespace => Definition.DeclaringType?.Namespace ?? Definition.Namespace;
    public override Type? BaseType => Script switch
    {
        ScriptType st => st.BaseType == null ? null : ScriptReflection.RuntimeTypeOf(st.BaseType),
        _ => typeof(Enum),
    };
    public override bool IsAssignableFrom(Type? c) => c is ScriptRuntimeType s && (s == this || s.Script is ScriptType a && Script is ScriptType b && a.IsSubclassOf(b));
    public override bool IsSubclassOf(Type c) => c != this && (c is ScriptRuntimeType s ? s.IsAssignableFrom(this) : BaseType is { } b && (b == c || b.IsSubclassOf(c)));
    public override bool IsEnum => Script is ScriptEnumType;
    public override Type GetEnumUnderlyingType() => Script is ScriptEnumType e ? e.Clr : throw new ArgumentException("Type provided must be an Enum.");
    public override string ToString() => Script.FullName;
    public override bool Equals(object? o) => ReferenceEquals(this, o);
    public override bool Equals(Type? o) => ReferenceEquals(this, o);
    public override int GetHashCode() => Script.GetHashCode();
    protected override bool IsValueTypeImpl() => Script.IsValueKind || Script is ScriptEnumType;
    protected override TypeAttributes GetAttributeFlagsImpl() => (TypeAttributes)(uint)Definition.Attributes;
}

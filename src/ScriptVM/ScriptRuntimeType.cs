using System.Reflection;

namespace ScriptVM;

// What typeof(ScriptClass) and GetType() give script code: a runtime Type object that names the
// script type. One per script type, so type comparisons by reference hold.
public sealed class ScriptRuntimeType : TypeDelegator
{
    internal ScriptRuntimeType(ScriptType type) : base(typeof(ScriptObject))
    {
        ScriptType = type;
    }

    public ScriptType ScriptType { get; }

    public override string Name => ScriptType.Name;
    public override string? FullName => ScriptType.FullName;
    public override string? Namespace => ScriptType.Definition.Namespace;
    public override Type? BaseType => (ScriptType.BaseType as ScriptType)?.RuntimeType ?? ScriptType.BaseType?.Clr;
    public override bool IsAssignableFrom(Type? c) => c is ScriptRuntimeType s && s.ScriptType.IsSubclassOf(ScriptType);
    public override string ToString() => ScriptType.FullName;
    public override bool Equals(object? o) => ReferenceEquals(this, o);
    public override bool Equals(Type? o) => ReferenceEquals(this, o);
    public override int GetHashCode() => ScriptType.GetHashCode();
    protected override bool IsValueTypeImpl() => ScriptType.IsValueKind;
}

using Mono.Cecil;

namespace ScriptVM;

// A field of a script type. Instance fields index the object's slot array (base fields first);
// static fields index the declaring type's static slot array.
public sealed class ScriptField
{
    internal ScriptField(ScriptType declaringType, FieldDefinition definition, VType fieldType, int index)
    {
        DeclaringType = declaringType;
        Definition = definition;
        FieldType = fieldType;
        Index = index;
    }

    public ScriptType DeclaringType { get; }
    public FieldDefinition Definition { get; }
    public VType FieldType { get; }
    public int Index { get; }
    public string Name => Definition.Name;
    public bool IsStatic => Definition.IsStatic;

    public override string ToString() => DeclaringType.FullName + "::" + Name;
}

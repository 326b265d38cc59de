namespace ScriptVM;

// A generic library interface over script types that cannot be closed over their runtime stand-in
// (object breaks its constraints, as IAdditionOperators<TSelf, ...> does). It exists for the
// interface's static members, which calls on the script type reach directly; native code never
// sees a script object as one.
public sealed class UnclosedNativeType : VType
{
    internal UnclosedNativeType(Type definition, VType[] arguments) : base(SlotKind.Obj, typeof(object))
    {
        Definition = definition;
        Arguments = arguments;
        FullName = definition.FullName + "[" + string.Join(",", arguments.Select(a => a.FullName)) + "]";
    }

    public Type Definition { get; }
    public VType[] Arguments { get; }
    public override string FullName { get; }
    public override bool IsScript => false;
    public override bool IsAssignableFrom(VType from) => from == this || (from is ScriptType st && st.Interfaces.Contains(this));
    public override bool IsInstance(object o) => o is ScriptObject so && IsAssignableFrom(so.Type);
}

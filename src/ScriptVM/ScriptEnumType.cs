using Mono.Cecil;

namespace ScriptVM;

// An enum defined by the script. Its values are plain integers of the underlying type (natively
// too: List<ScriptEnum> is a list of the underlying type); only boxing makes a ScriptEnumBox, so
// text forms show member names as the runtime would.
public sealed class ScriptEnumType : VType
{
    private readonly List<(string Name, long Value)> _members;

    internal ScriptEnumType(ScriptDomain domain, TypeDefinition definition, NativeType underlying) : base(underlying.Kind, underlying.Type)
    {
        Domain = domain;
        Definition = definition;
        Underlying = underlying;
        _members = definition.Fields.Where(f => f.IsStatic && f.HasConstant)
            .Select(f => (f.Name, MemberValue(f.Constant))).ToList();
        IsFlags = definition.CustomAttributes.Any(a => a.AttributeType.FullName == "System.FlagsAttribute");
        FullName = (definition.DeclaringType != null ? definition.DeclaringType.FullName.Replace('/', '+') + "+" + definition.Name : definition.FullName);
    }

    // A constant held as a value of this enum is held in a slot: a uint sign-extended, a ulong
    // as its bits.
    private static long MemberValue(object constant) => constant switch
    {
        uint u => unchecked((int)u),
        ulong u => unchecked((long)u),
        _ => Convert.ToInt64(constant),
    };

    public ScriptDomain Domain { get; }
    public TypeDefinition Definition { get; }
    internal IReadOnlyList<(string Name, long Value)> Members => _members;

    // Members in the runtime's listing order: by value taken as unsigned.
    internal IReadOnlyList<(string Name, long Value)> Sorted => _members.OrderBy(m => (ulong)m.Value).ToList();
    public NativeType Underlying { get; }
    public bool IsFlags { get; }
    public override string FullName { get; }
    public override bool IsScript => false;

    public override bool IsAssignableFrom(VType from) => from == this;

    private ScriptRuntimeType? _runtimeType;

    // A System.Type standing for this enum (typeof, GetType), one per enum.
    public Type RuntimeType
    {
        get
        {
            if (_runtimeType != null) return _runtimeType;
            lock (_members) return _runtimeType ??= new ScriptRuntimeType(this);
        }
    }

    public override bool IsInstance(object o) => o is ScriptEnumBox b && b.Type == this;

    public string Format(long value, bool asFlags = false)
    {
        foreach (var m in _members)
            if (m.Value == value) return m.Name;
        if ((IsFlags || asFlags) && value != 0)
        {
            var parts = new List<string>();
            long rest = value;
            foreach (var m in _members.OrderByDescending(m => (ulong)m.Value))
            {
                if (m.Value != 0 && (rest & m.Value) == m.Value)
                {
                    parts.Insert(0, m.Name);
                    rest &= ~m.Value;
                }
            }
            if (rest == 0) return string.Join(", ", parts);
        }
        return ValueMarshal.IntToObject(value, Clr).ToString()!;
    }
}

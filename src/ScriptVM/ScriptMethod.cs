using Mono.Cecil;

namespace ScriptVM;

// A method of a closed script type, optionally instantiated over method type arguments. The body
// is translated on first call, once, under the method's own lock.
public sealed class ScriptMethod
{
    private readonly object _sync = new();
    private readonly Dictionary<string, ScriptMethod> _instances = new();
    private volatile MethodBody? _body;

    internal ScriptMethod(ScriptType declaringType, MethodDefinition definition, VType[]? genericArguments, ScriptMethod? genericDefinition)
    {
        DeclaringType = declaringType;
        Definition = definition;
        GenericArguments = genericArguments;
        GenericDefinition = genericDefinition ?? this;
        var ctx = Context;
        var ts = declaringType.Domain.Types;
        Parameters = definition.Parameters.Select(p => ts.Resolve(p.ParameterType, ctx)).ToArray();
        ReturnType = ts.Resolve(definition.ReturnType, ctx);
        HasThis = definition.HasThis;
        IsStatic = definition.IsStatic;
        IsVirtual = definition.IsVirtual;
        IsConstructor = definition.IsConstructor;
        TriggersTypeInit = IsStatic || IsConstructor || declaringType.IsValueKind;
        TypeReady = !TriggersTypeInit;
    }

    public ScriptType DeclaringType { get; }
    public MethodDefinition Definition { get; }
    public VType[]? GenericArguments { get; }
    public ScriptMethod GenericDefinition { get; }
    public VType[] Parameters { get; }
    public VType ReturnType { get; }
    public string Name => Definition.Name;
    public bool HasThis { get; }
    public bool IsStatic { get; }
    public bool IsVirtual { get; }
    public bool IsAbstract => Definition.IsAbstract;
    public bool IsConstructor { get; }
    public int ParameterCount => Parameters.Length;
    public int ArgCount => Parameters.Length + (HasThis ? 1 : 0);
    public bool IsGenericDefinition => Definition.HasGenericParameters && GenericArguments == null;
    public string FullName => DeclaringType.FullName + "::" + Name;

    // The frameless form of a leaf struct operator (LeafProgram), made when first called.
    internal LeafProgram? LeafForm;

    // Whether a delegate call runs this method as its LeafForm (0 not looked at, 1 no, 2 yes).
    internal byte DelegateLeaf;

    // Index in the declaring hierarchy's virtual table, or -1.
    public int VSlot { get; internal set; } = -1;

    // Static methods and constructors run the type's static constructor first.
    internal bool TriggersTypeInit { get; }

    // Set once the declaring type's initializer is known to have run (or none is needed), so a
    // call skips the check; a failed or still running initializer leaves it clear.
    internal volatile bool TypeReady;

    internal void EnsureTypeReady()
    {
        if (!DeclaringType.TypeInitDone) DeclaringType.EnsureTypeInit();
        TypeReady = DeclaringType.TypeInitDone;
    }

    internal GenericContext Context => new(DeclaringType.GenericArguments,
        GenericArguments ?? (Definition.HasGenericParameters ? DeclaringType.Domain.Types.MethodParameters(Definition.GenericParameters.Count) : null));

    public ScriptMethod Instantiate(VType[] arguments)
    {
        if (!Definition.HasGenericParameters) return this;
        var def = GenericDefinition;
        var key = string.Join(",", arguments.Select(a => a.FullName));
        lock (def._sync)
        {
            if (!def._instances.TryGetValue(key, out var m))
            {
                m = new ScriptMethod(DeclaringType, Definition, arguments, def) { VSlot = def.VSlot };
                def._instances[key] = m;
            }
            return m;
        }
    }

    internal MethodBody Body => _body ?? TranslateBody();

    /// <summary>Translates the body now, on the calling thread, so the first call does not; throws what that call would.</summary>
    public void Prepare() => _ = Body;
    internal MethodBody? LoadedBody => _body;

    // Kept out of line so a frame push inlines only the read above.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private MethodBody TranslateBody()
    {
        lock (_sync)
        {
            return _body ??= Translator.Translate(this);
        }
    }

    internal bool SameSignature(ScriptMethod other)
    {
        if (Name != other.Name || Parameters.Length != other.Parameters.Length
            || Definition.GenericParameters.Count != other.Definition.GenericParameters.Count) return false;
        for (int i = 0; i < Parameters.Length; i++)
            if (Parameters[i] != other.Parameters[i]) return false;
        return true;
    }

    public override string ToString() => FullName;
}

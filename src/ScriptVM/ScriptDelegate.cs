namespace ScriptVM;

// A delegate whose target is a script method. Kept as the interpreter's own object so calls from
// script stay inside the interpreter; multicast delegates hold their invocation list. It becomes
// a runtime delegate only when handed to native code (DelegateBridge).
public sealed class ScriptDelegate
{
    // What the delegate calls, in one field so a delegate made in a loop stays small: the script
    // method, the runtime delegate of a combined list's entry, or the invocation list; once a
    // runtime delegate has been made from this one, a Bridged that holds it too.
    private object? _callee;

    internal ScriptDelegate(VType delegateType, object? target, ScriptMethod? method, Delegate? native)
    {
        DelegateType = delegateType;
        Target = target;
        _callee = (object?)method ?? native;
    }

    internal ScriptDelegate(VType delegateType, ScriptDelegate[] list)
    {
        DelegateType = delegateType;
        _callee = list;
    }

    public VType DelegateType { get; }
    public object? Target { get; }

    public ScriptMethod? Method => _callee as ScriptMethod ?? (_callee as Bridged)?.Callee as ScriptMethod;

    // A runtime delegate that is one entry of a combined list.
    public Delegate? Native => Callee as Delegate;

    // The invocation list when several delegates were combined; null for a single one.
    public ScriptDelegate[]? List => Callee as ScriptDelegate[];

    private object? Callee => _callee is Bridged b ? b.Callee : _callee;

    internal ScriptDelegate[] Entries => List ?? [this];

    // The callee with the runtime delegates made from this one: the first alone (nearly always
    // the only one), then a dictionary by type.
    private sealed class Bridged(object? callee)
    {
        public readonly object? Callee = callee;
        public object? Natives;
    }

    internal Delegate NativeFor(Type type, Func<ScriptDelegate, Type, Delegate> make)
    {
        lock (this)
        {
            if (_callee is not Bridged bridged) _callee = bridged = new Bridged(_callee);
            switch (bridged.Natives)
            {
                case null:
                {
                    var d = make(this, type);
                    bridged.Natives = d;
                    return d;
                }
                case Delegate first when first.GetType() == type:
                    return first;
                case Delegate first:
                {
                    var d = make(this, type);
                    bridged.Natives = new Dictionary<Type, Delegate> { [first.GetType()] = first, [type] = d };
                    return d;
                }
                default:
                {
                    var all = (Dictionary<Type, Delegate>)bridged.Natives;
                    if (!all.TryGetValue(type, out var d)) all[type] = d = make(this, type);
                    return d;
                }
            }
        }
    }

    public override bool Equals(object? obj)
    {
        if (obj is not ScriptDelegate o) return false;
        if (List != null || o.List != null)
            return List != null && o.List != null && List.Length == o.List.Length && List.Zip(o.List).All(p => p.First.Equals(p.Second));
        return Method == o.Method && Equals(Target, o.Target) && Equals(Native, o.Native) && ReferenceEquals(Target, o.Target);
    }

    public override int GetHashCode() => List != null ? List.Length : HashCode.Combine(Method, Target, Native);

    public override string ToString() => DelegateType.FullName;

    internal static object? Combine(object? a, object? b, VType type)
    {
        if (a == null) return b;
        if (b == null) return a;
        var list = Entry(a, type).Entries.Concat(Entry(b, type).Entries).ToArray();
        return new ScriptDelegate(type, list);
    }

    internal static object? Remove(object? source, object? value, VType type)
    {
        if (source == null || value == null) return source;
        var src = Entry(source, type).Entries;
        var val = Entry(value, type).Entries;
        for (int i = src.Length - val.Length; i >= 0; i--)
        {
            bool match = true;
            for (int j = 0; j < val.Length && match; j++) match = src[i + j].Equals(val[j]);
            if (!match) continue;
            var rest = src.Take(i).Concat(src.Skip(i + val.Length)).ToArray();
            return rest.Length == 0 ? null : rest.Length == 1 ? rest[0] : new ScriptDelegate(type, rest);
        }
        return source;
    }

    private static ScriptDelegate Entry(object d, VType type) => d switch
    {
        ScriptDelegate sd => sd,
        Delegate nd => new ScriptDelegate(type, null, null, nd),
        _ => throw new InvalidCastException("not a delegate: " + d.GetType()),
    };
}

using System.Runtime.CompilerServices;

namespace ScriptVM;

// An instance of a script class, or the value of a script struct. Fields are slots laid out by
// the script type. NativeBase is the native counterpart made by an adaptor when the class derives
// from an adapted native type. The object overrides the runtime's text, equality and hash so
// native code that reaches it (string.Concat, dictionaries) runs the script's overrides.
public sealed class ScriptObject : IComparable
{
    internal ScriptObject(ScriptType type, Slot[] fields)
    {
        Type = type;
        Fields = fields;
    }

    public ScriptType Type { get; }
    public Slot[] Fields { get; }
    public object? NativeBase { get; set; }

    // A value copy of a struct; struct-typed fields are copied deeply, as the runtime would.
    internal ScriptObject Clone()
    {
        var fields = new Slot[Fields.Length];
        Fields.AsSpan().CopyTo(fields);
        var owned = Type.OwnedFields;
        for (int k = 0; k < owned.Length; k++)
        {
            ref var f = ref fields[owned[k]];
            if (f.Ref != null) f.Ref = CloneValue(f.Ref);
        }
        return new ScriptObject(Type, fields);
    }

    internal static object? CloneValue(object? v) => v switch
    {
        ScriptObject so => so.Clone(),
        null => null,
        _ => BoxCopier.Copy(v),
    };

    public override string ToString()
    {
        var m = Type.ResolveVirtual(ObjectMethods.ToStringMethod);
        return m != null ? (string)Type.Domain.Interpreter.Invoke(m, this, [])! : BaseToString();
    }

    // The runtime's own implementations, reached by a script's base.ToString() and the like.
    // A library counterpart gives its own text (a writer's content, an exception's summary), naming
    // the script class where it names its own.
    internal string BaseToString() => NativeBase switch
    {
        ILibraryAdaptor la => LibraryForwarding.AsBaseCall(la, ObjectMethods.ToStringMethod, () => la.ToString()!),
        object plain when plain is not IScriptInstance && LibraryAdaptors.Owner(plain) == this => LibraryForwarding.Named(plain, this, plain.ToString()!),
        _ => Type.FullName,
    };

    internal object? BaseCall(string name, object?[] args) => name switch
    {
        nameof(ToString) => BaseToString(),
        nameof(Equals) => BaseEquals(args[0]),
        nameof(GetHashCode) => BaseGetHashCode(),
        _ => throw new ScriptUnsupportedException(Type.FullName, "calling the native base method " + name),
    };

    public override bool Equals(object? obj)
    {
        var m = Type.ResolveVirtual(ObjectMethods.EqualsMethod);
        return m != null ? (bool)Type.Domain.Interpreter.Invoke(m, this, [obj])! : BaseEquals(obj);
    }

    internal bool BaseEquals(object? obj)
    {
        if (!Type.IsValueKind) return ReferenceEquals(this, obj);
        if (obj is not ScriptObject o || o.Type != Type) return false;
        for (int i = 0; i < Fields.Length; i++)
        {
            var a = Fields[i];
            var b = o.Fields[i];
            if (a.Bits != b.Bits) return false;
            if (a.Ref == null ? b.Ref != null && !IsDefault(b.Ref) : b.Ref == null ? !IsDefault(a.Ref) : !a.Ref.Equals(b.Ref)) return false;
        }
        return true;
    }

    private static bool IsDefault(object? v) => v is ScriptObject so && so.Fields.All(f => f.Bits == 0 && (f.Ref == null || IsDefault(f.Ref)));

    // Lets native sorting use a script CompareTo (from IComparable or IComparable<T>).
    public int CompareTo(object? other)
    {
        var m = Type.ResolveVirtual(ObjectMethods.CompareToMethod) ?? Type.ResolveVirtual(ObjectMethods.GenericCompareToMethod)
            ?? throw new ArgumentException("At least one object must implement IComparable.");
        return (int)Type.Domain.Interpreter.Invoke(m, this, [other])!;
    }

    public override int GetHashCode()
    {
        var m = Type.ResolveVirtual(ObjectMethods.GetHashCodeMethod);
        return m != null ? (int)Type.Domain.Interpreter.Invoke(m, this, [])! : BaseGetHashCode();
    }

    internal int BaseGetHashCode()
    {
        if (!Type.IsValueKind) return RuntimeHelpers.GetHashCode(this);
        var h = new HashCode();
        foreach (var f in Fields)
        {
            h.Add(f.Bits);
            h.Add(f.Ref);
        }
        return h.ToHashCode();
    }
}

internal static class ObjectMethods
{
    public static readonly System.Reflection.MethodInfo ToStringMethod = typeof(object).GetMethod(nameof(ToString))!;
    public static readonly System.Reflection.MethodInfo EqualsMethod = typeof(object).GetMethod(nameof(Equals), [typeof(object)])!;
    public static readonly System.Reflection.MethodInfo GetHashCodeMethod = typeof(object).GetMethod(nameof(GetHashCode))!;
    public static readonly System.Reflection.MethodInfo CompareToMethod = typeof(IComparable).GetMethod(nameof(IComparable.CompareTo))!;
    public static readonly System.Reflection.MethodInfo GenericCompareToMethod = typeof(IComparable<object>).GetMethod(nameof(IComparable.CompareTo))!;
}

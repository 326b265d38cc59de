using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ScriptVM;

// An instance of a script class, or the value of a script struct. Fields are slots laid out by
// the script type, stored in the object itself (ObjectSizes has a class per size), so an object
// is one allocation. NativeBase is the native counterpart made by an adaptor when the class derives
// from an adapted native type. The object overrides the runtime's text, equality and hash so
// native code that reaches it (string.Concat, dictionaries) runs the script's overrides.
public abstract class ScriptObject : IComparable
{
    // Where the slots start from the start of the object's data (after Type and _side), the same
    // in every size class; a constant so field access reads no static. ObjectSizes checks it.
    internal const int StorageOffset = 16;

    private protected ScriptObject(ScriptType type) => Type = type;

    public ScriptType Type { get; }

    private FieldsLocation? _side;

    public object? NativeBase
    {
        get => _side?.NativeBase;
        set => Location.NativeBase = value;
    }

    // The fields, in place: writes through the span are writes to the object. The count is the
    // type's (an object keeps no copy: a two-field node would take a fifth more memory).
    public Span<Slot> Fields
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => MemoryMarshal.CreateSpan(ref Unsafe.As<byte, Slot>(ref Unsafe.AddByteOffset(ref RawLayout.DataOf(this), StorageOffset)), Type.FieldCount);
    }

    // What managed pointers into the fields refer to (a field's index in Bits); made on the first.
    // One per object, even when two threads take the first at once, so pointers compare equal and
    // a native base set meanwhile is kept.
    internal FieldsLocation Location => _side ?? MakeLocation();

    private FieldsLocation MakeLocation()
    {
        Interlocked.CompareExchange(ref _side, new FieldsLocation(this), null);
        return _side;
    }

    internal Slot FieldPointer(int index) => new() { Ref = Location, Bits = index };

    // o as ScriptObject, without the cast helper a class with subclasses needs: the size classes are
    // the only ones and each has its entry in ObjectSizes' table.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ScriptObject? As(object? o)
    {
        if (ObjectSizes.ClassHash == 0) return o as ScriptObject;
        if (o == null) return null;
        nint mt = MethodTableOf(o);
        return Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(ObjectSizes.ClassTable), ObjectSizes.ClassIndex(mt, ObjectSizes.ClassHash)) == mt
            ? Unsafe.As<ScriptObject>(o)
            : null;
    }

    // The word before an object's data: its method table.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static nint MethodTableOf(object o) => Unsafe.Add(ref Unsafe.As<byte, nint>(ref RawLayout.DataOf(o)), -1);

    private protected nint OffsetOf(ref Slot storage) => Unsafe.ByteOffset(ref RawLayout.DataOf(this), ref Unsafe.As<Slot, byte>(ref storage));

    // A value copy of a struct; struct-typed fields are copied deeply, as the runtime would.
    internal ScriptObject Clone()
    {
        var copy = Type.NewStorage();
        var fields = copy.Fields;
        Fields.CopyTo(fields);
        var owned = Type.OwnedFields;
        for (int k = 0; k < owned.Length; k++)
        {
            ref var f = ref fields[owned[k]];
            if (f.Ref != null) f.Ref = CloneValue(f.Ref);
        }
        return copy;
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
        var floats = Type.FloatSlots;
        for (int i = 0; i < Fields.Length; i++)
        {
            var a = Fields[i];
            var b = o.Fields[i];
            if (a.Bits != b.Bits && !(floats[i] && BitConverter.Int64BitsToDouble(a.Bits).Equals(BitConverter.Int64BitsToDouble(b.Bits)))) return false;
            if (a.Ref == null ? b.Ref != null && !IsDefault(b.Ref) : b.Ref == null ? !IsDefault(a.Ref) : !a.Ref.Equals(b.Ref)) return false;
        }
        return true;
    }

    // Whether v is a struct box holding the default value (what an unwritten struct field stands
    // for); an object of a class is a reference, never the same as null.
    private static bool IsDefault(object? v)
    {
        if (v is not ScriptObject so || !so.Type.IsValueKind) return false;
        var floats = so.Type.FloatSlots;
        var fields = so.Fields;
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            if (f.Bits != 0 && !(floats[i] && BitConverter.Int64BitsToDouble(f.Bits) == 0) || f.Ref != null && !IsDefault(f.Ref)) return false;
        }
        return true;
    }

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
        var floats = Type.FloatSlots;
        var fields = Fields;
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            // a double's own hash is the same for 0 and -0 and for every NaN
            if (floats[i]) h.Add(BitConverter.Int64BitsToDouble(f.Bits));
            else h.Add(f.Bits);
            // A struct field never written holds no box; it equals a zeroed one, so hashes alike.
            h.Add(IsDefault(f.Ref) ? null : f.Ref);
        }
        return h.ToHashCode();
    }
}

// The location of a script object's fields for managed pointers into them, so a pointer is the
// object's own storage whatever later happens to the slot it was loaded from. Also keeps the native
// base, which few objects have.
internal sealed class FieldsLocation(ScriptObject owner)
{
    public ScriptObject Owner { get; } = owner;

    public object? NativeBase;

    public ref Slot this[long index] => ref Owner.Fields[(int)index];
}

internal static class ObjectMethods
{
    public static readonly System.Reflection.MethodInfo ToStringMethod = typeof(object).GetMethod(nameof(ToString))!;
    public static readonly System.Reflection.MethodInfo EqualsMethod = typeof(object).GetMethod(nameof(Equals), [typeof(object)])!;
    public static readonly System.Reflection.MethodInfo GetHashCodeMethod = typeof(object).GetMethod(nameof(GetHashCode))!;
    public static readonly System.Reflection.MethodInfo CompareToMethod = typeof(IComparable).GetMethod(nameof(IComparable.CompareTo))!;
    public static readonly System.Reflection.MethodInfo GenericCompareToMethod = typeof(IComparable<object>).GetMethod(nameof(IComparable.CompareTo))!;
}

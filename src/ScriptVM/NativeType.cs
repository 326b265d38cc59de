/*
 * Lets the script's type checks treat a runtime type as a VType. The constructor asks KindOf which
 * slot form the type's values take, and the two assignability tests answer for script objects,
 * script types and delegates as well as for native values.
 */
namespace ScriptVM;

// A runtime type used by the script. Enums keep their runtime type; their values live in Bits.
public sealed class NativeType : VType
{
    internal NativeType(Type type) : base(KindOf(type), type)
    {
    }

    public Type Type => Clr;

    public override string FullName => Clr.FullName ?? Clr.Name;

    public override bool IsScript => false;

    public override bool IsAssignableFrom(VType from) => from switch
    {
        NativeType n => Clr.IsAssignableFrom(n.Clr),
        ScriptType s => s.IsSubclassOfNative(Clr),
        _ => Clr.IsAssignableFrom(from.Clr),
    };

    /// <summary>
    /// A script object passes through its class's native ancestry or through its native base
    /// object; a script delegate passes only for the general delegate types, object, or its own
    /// exact delegate type.
    /// </summary>
    public override bool IsInstance(object o) => o switch
    {
        ScriptObject so => so.Type.IsSubclassOfNative(Clr) || (so.NativeBase != null && Clr.IsInstanceOfType(so.NativeBase)),
        ScriptDelegate sd => Clr == typeof(object) || Clr == typeof(Delegate) || Clr == typeof(MulticastDelegate) || Clr == sd.DelegateType.Clr,
        _ => Clr.IsInstanceOfType(o),
    };

    internal static SlotKind KindOf(Type t)
    {
        if (t == typeof(void)) return SlotKind.Void;
        if (t.IsByRef) return SlotKind.ByRef;
        // An enum takes its underlying type's kind: one over long gives I8, one over byte gives
        // I4.
        if (t.IsEnum) t = Enum.GetUnderlyingType(t);
        if (t.IsPrimitive)
        {
            return Type.GetTypeCode(t) switch
            {
                TypeCode.Int64 or TypeCode.UInt64 => SlotKind.I8,
                TypeCode.Single => SlotKind.R4,
                TypeCode.Double => SlotKind.R8,
                TypeCode.Object => SlotKind.I, // IntPtr, UIntPtr
                _ => SlotKind.I4,
            };
        }
        // Tested before IsValueType, which is also true of these types and would give NStruct.
        if (t.IsByRefLike) return SlotKind.Obj; // only ever held as the interpreter's stand-in object
        if (t.IsValueType)
            return t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Nullable<>) ? SlotKind.Nullable : SlotKind.NStruct;
        return SlotKind.Obj;
    }
}

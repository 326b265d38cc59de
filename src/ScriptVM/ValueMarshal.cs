/*
 * Converts by slot kind: integers travel in a slot's Bits, both float widths in R8, and everything
 * else as the object in Ref. ToObject and ToSlot are the two directions, with IntToObject and
 * IntBits doing the integer half of each. Box adds what a plain read lacks, a script enum's type
 * and a default for an unset struct, then falls back on ToObject. No state is kept here, so the
 * caller must pass the same type for a slot when reading it as when writing it.
 */
namespace ScriptVM;

// Moves values between slots and runtime objects, by the type of the location. Used wherever a
// value crosses into native code (arguments, results, native fields, arrays, boxing).
internal static class ValueMarshal
{
    public static object? ToObject(in Slot s, VType t)
    {
        switch (t.Kind)
        {
            case SlotKind.I4:
            case SlotKind.I8:
            case SlotKind.I:
                return IntToObject(s.Bits, t.Clr);
            case SlotKind.R4:
                return (float)s.R8;
            case SlotKind.R8:
                return s.R8;
            default:
                return s.Ref;
        }
    }

    /// <summary>
    /// Narrows to the low bits of the target's width, so bits of -1 give 255 for a byte and
    /// 4294967295 for a uint.
    /// </summary>
    public static object IntToObject(long bits, Type t)
    {
        // Must come before the type code switch: an enum reports its underlying type's code and
        // would come out as a plain number.
        if (t.IsEnum) return Enum.ToObject(t, bits);
        return Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean => bits != 0,
            TypeCode.Char => (char)bits,
            TypeCode.SByte => (sbyte)bits,
            TypeCode.Byte => (byte)bits,
            TypeCode.Int16 => (short)bits,
            TypeCode.UInt16 => (ushort)bits,
            TypeCode.Int32 => (int)bits,
            TypeCode.UInt32 => (uint)bits,
            TypeCode.Int64 => bits,
            TypeCode.UInt64 => (ulong)bits,
            _ => t == typeof(nuint) ? (nuint)bits : (object)(nint)bits,
        };
    }

    /// <summary>
    /// Null becomes zero for numbers and a new default instance for a native struct; a script
    /// struct keeps a null Ref, which BoxValue later replaces with a default object.
    /// </summary>
    public static Slot ToSlot(object? o, VType t)
    {
        switch (t.Kind)
        {
            case SlotKind.I4:
            case SlotKind.I8:
            case SlotKind.I:
                return new Slot { Bits = o == null ? 0 : IntBits(o) };
            case SlotKind.R4:
                return Slot.FromDouble(o is float f ? f : Convert.ToDouble(o));
            case SlotKind.R8:
                return Slot.FromDouble(o is double d ? d : Convert.ToDouble(o));
            case SlotKind.NStruct:
                return new Slot { Ref = o ?? Activator.CreateInstance(t.Clr) };
            default:
                return new Slot { Ref = o };
        }
    }

    /// <summary>
    /// A uint is sign-extended like an int, so 4294967295 is held as -1 and IntToObject's cast
    /// restores it. Native-sized integers have no type code of their own and reach the last arm.
    /// </summary>
    public static long IntBits(object o) => o is ScriptEnumBox eb ? eb.Value : Type.GetTypeCode(o.GetType()) switch
    {
        TypeCode.Boolean => (bool)o ? 1 : 0,
        TypeCode.Char => (char)o,
        TypeCode.SByte => (sbyte)Unwrap(o),
        TypeCode.Byte => (byte)Unwrap(o),
        TypeCode.Int16 => (short)Unwrap(o),
        TypeCode.UInt16 => (ushort)Unwrap(o),
        TypeCode.Int32 => (int)Unwrap(o),
        TypeCode.UInt32 => (int)(uint)Unwrap(o),
        TypeCode.Int64 => (long)Unwrap(o),
        TypeCode.UInt64 => (long)(ulong)Unwrap(o),
        _ => o is nint n ? n : o is nuint u ? (long)u : throw new InvalidCastException($"Unable to cast object of type '{o.GetType().FullName}' to an integer."),
    };

    /// <summary>
    /// A boxed enum matches its underlying type's arm above, so it is turned into that type before
    /// the cast.
    /// </summary>
    private static object Unwrap(object o) => o is Enum ? Convert.ChangeType(o, Enum.GetUnderlyingType(o.GetType())) : o;

    // The value a location of this type holds before anything is stored in it.
    public static object? DefaultRef(VType t) => t.Kind switch
    {
        SlotKind.NStruct when t is InlineArrayVType ia => new Slot[ia.Length],
        SlotKind.Struct => ((ScriptType)t).CreateObject(),
        SlotKind.NStruct => Activator.CreateInstance(t.Clr),
        _ => null,
    };

    // Boxing, as the runtime does it: numbers become boxed numbers of their exact type (enums keep
    // theirs), structs are copied, a nullable boxes to its value or null.
    public static object? Box(in Slot s, VType t) => t switch
    {
        ScriptEnumType e => new ScriptEnumBox(e, s.Bits),
        _ => BoxValue(s, t),
    };

    private static object? BoxValue(in Slot s, VType t) => t.Kind switch
    {
        SlotKind.Struct => s.Ref ?? DefaultRef(t),
        SlotKind.NStruct => s.Ref ?? DefaultRef(t),
        _ => ToObject(s, t),
    };

    /// <summary>
    /// An IScriptInstance whose Instance is null falls through to its runtime type's name.
    /// </summary>
    public static string TypeName(object o) => o switch
    {
        ScriptObject so => so.Type.FullName,
        ScriptDelegate sd => sd.DelegateType.FullName,
        IScriptInstance { Instance: { } i } => i.Type.FullName,
        _ => o.GetType().FullName ?? o.GetType().Name,
    };
}

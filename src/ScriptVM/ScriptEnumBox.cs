/*
 * Pairs a script enum type with a long, so a value that is natively a plain integer keeps its enum
 * identity as an object. Text goes through Type.Format, which looks for member names and falls
 * back to digits. The numeric conversions first rebuild the underlying integer with
 * ValueMarshal.IntToObject and let that object do the work. Type and Value are fixed at
 * construction, so equality and hash code stay stable while a box is a dictionary key.
 */
namespace ScriptVM;

// A boxed value of a script enum: prints member names and compares by value; converts to numbers
// as the runtime's enums do (through their underlying value).
public sealed class ScriptEnumBox : IComparable, IFormattable, IConvertible
{
    internal ScriptEnumBox(ScriptEnumType type, long value)
    {
        Type = type;
        Value = value;
    }

    public ScriptEnumType Type { get; }
    /// <summary>
    /// Must use the same widening as the member constants, because Format matches on equal longs: a
    /// uint member 0xFFFFFFFF is kept as -1.
    /// </summary>
    public long Value { get; }

    /// <summary>
    /// Range checks are those of the underlying integer: ToByte on an int enum holding 300 throws
    /// OverflowException.
    /// </summary>
    private IConvertible Number => (IConvertible)ValueMarshal.IntToObject(Value, Type.Clr);

    public override string ToString() => Type.Format(Value);
    // The enum format strings: G names, F names as flags, D decimal, X hex at the underlying width.
    public string ToString(string? format, IFormatProvider? provider) => format switch
    {
        null or "" or "G" or "g" => ToString(),
        "D" or "d" => ValueMarshal.IntToObject(Value, Type.Clr).ToString()!,
        "X" or "x" => ((IFormattable)ValueMarshal.IntToObject(Value, Type.Clr))
            .ToString("X" + 2 * System.Runtime.InteropServices.Marshal.SizeOf(Type.Clr), System.Globalization.CultureInfo.InvariantCulture),
        "F" or "f" => Type.Format(Value, asFlags: true),
        _ => throw new FormatException("Format string can be only \"G\", \"g\", \"X\", \"x\", \"F\", \"f\", \"D\" or \"d\"."),
    };
    public override bool Equals(object? obj) => obj is ScriptEnumBox b && b.Type == Type && b.Value == Value;
    /// <summary>
    /// The enum type is left out: equal boxes still hash alike, and Equals separates equal numbers
    /// of different enums.
    /// </summary>
    public override int GetHashCode() => ValueMarshal.IntToObject(Value, Type.Clr).GetHashCode();
    public int CompareTo(object? obj) => obj is ScriptEnumBox b ? Value.CompareTo(b.Value) : 1;

    public TypeCode GetTypeCode() => Number.GetTypeCode();
    public bool ToBoolean(IFormatProvider? provider) => Number.ToBoolean(provider);
    public byte ToByte(IFormatProvider? provider) => Number.ToByte(provider);
    public char ToChar(IFormatProvider? provider) => Number.ToChar(provider);
    public DateTime ToDateTime(IFormatProvider? provider) => Number.ToDateTime(provider);
    public decimal ToDecimal(IFormatProvider? provider) => Number.ToDecimal(provider);
    public double ToDouble(IFormatProvider? provider) => Number.ToDouble(provider);
    public short ToInt16(IFormatProvider? provider) => Number.ToInt16(provider);
    public int ToInt32(IFormatProvider? provider) => Number.ToInt32(provider);
    public long ToInt64(IFormatProvider? provider) => Number.ToInt64(provider);
    public sbyte ToSByte(IFormatProvider? provider) => Number.ToSByte(provider);
    public float ToSingle(IFormatProvider? provider) => Number.ToSingle(provider);
    public string ToString(IFormatProvider? provider) => ToString();
    /// <summary>
    /// String and object are handled here because the number would give its digits for string and a
    /// bare integer for object, losing the enum.
    /// </summary>
    public object ToType(Type conversionType, IFormatProvider? provider) =>
        conversionType == typeof(string) ? ToString() : conversionType == typeof(object) ? this : Number.ToType(conversionType, provider);
    public ushort ToUInt16(IFormatProvider? provider) => Number.ToUInt16(provider);
    public uint ToUInt32(IFormatProvider? provider) => Number.ToUInt32(provider);
    public ulong ToUInt64(IFormatProvider? provider) => Number.ToUInt64(provider);
}

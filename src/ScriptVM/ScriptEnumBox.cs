namespace ScriptVM;

// A boxed value of a script enum: prints member names and compares by value.
public sealed class ScriptEnumBox : IComparable, IFormattable
{
    internal ScriptEnumBox(ScriptEnumType type, long value)
    {
        Type = type;
        Value = value;
    }

    public ScriptEnumType Type { get; }
    public long Value { get; }

    public override string ToString() => Type.Format(Value);
    public string ToString(string? format, IFormatProvider? provider) =>
        format is "D" or "d" ? ValueMarshal.IntToObject(Value, Type.Clr).ToString()! : ToString();
    public override bool Equals(object? obj) => obj is ScriptEnumBox b && b.Type == Type && b.Value == Value;
    public override int GetHashCode() => ValueMarshal.IntToObject(Value, Type.Clr).GetHashCode();
    public int CompareTo(object? obj) => obj is ScriptEnumBox b ? Value.CompareTo(b.Value) : 1;
}

namespace ScriptVM;

// Stands in for the runtime's interpolated string handler, a by-ref-like struct that cannot be
// boxed or called through reflection. Formats each part as the handler does.
public sealed class InterpolationBuffer
{
    private readonly System.Text.StringBuilder _text = new();
    private readonly IFormatProvider? _provider;

    public InterpolationBuffer(IFormatProvider? provider)
    {
        _provider = provider;
    }

    public void AppendLiteral(string? value) => _text.Append(value);

    public void AppendFormatted(object? value, int alignment, string? format)
    {
        string? s = value is IFormattable f ? f.ToString(format, _provider) : value?.ToString();
        s ??= "";
        if (alignment > 0 && s.Length < alignment) s = s.PadLeft(alignment);
        else if (alignment < 0 && s.Length < -alignment) s = s.PadRight(-alignment);
        _text.Append(s);
    }

    public string ToStringAndClear()
    {
        var s = _text.ToString();
        _text.Clear();
        return s;
    }

    public override string ToString() => _text.ToString();
}

using System.Text;

namespace ScriptVM;

// The script frames a failure passed, innermost first, kept as methods and IL offsets and
// written out only when read: most script exceptions are caught by the script and never shown.
internal sealed class ScriptStackRecord(ScriptMethod[] methods, int[] ilOffsets)
{
    private string? _text;

    public override string ToString()
    {
        if (_text != null) return _text;
        var sb = new StringBuilder();
        for (int i = 0; i < methods.Length; i++)
            sb.Append("   at ").Append(methods[i].FullName).Append(" IL_").Append(ilOffsets[i].ToString("x4")).AppendLine();
        return _text = sb.ToString();
    }
}

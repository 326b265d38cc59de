using System.Collections;
using System.Reflection;
using System.Text;

namespace ScriptVM;

// string.Join, string.Concat and StringBuilder.AppendJoin over a sequence of script enums (or of
// tuples and pairs holding them): the native sequence holds the underlying integers, so the text is
// made here from the member names.
internal static class EnumTextRedirections
{
    public static void Register(ScriptDomain domain)
    {
        domain.RegisterRedirections(typeof(string), d => Fill(d, typeof(string).GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.Name is nameof(string.Join) or nameof(string.Concat))));
        domain.RegisterRedirections(typeof(StringBuilder), d => Fill(d, typeof(StringBuilder).GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == nameof(StringBuilder.AppendJoin))));
    }

    private static void Fill(ScriptDomain domain, IEnumerable<MethodInfo> methods)
    {
        foreach (var m in methods)
        {
            if (!m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (ps[^1].ParameterType is { IsGenericType: true } last && last.GetGenericTypeDefinition() == typeof(IEnumerable<>))
                domain.RegisterRedirection(m, JoinOrConcat);
        }
    }

    private static int JoinOrConcat(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        int b = sp - call.ArgumentCount;
        var shape = call.EnumShapes is [{ } only] ? only : null;
        var ps = call.Method.GetParameters();
        int first = call.Method.IsStatic ? b : b + 1;
        var builder = call.Method.IsStatic ? null : (StringBuilder?)s[b].Ref ?? throw new NullReferenceException();
        if (shape == null)
        {
            // Any other element type: the call as written (already closed over the runtime types).
            var args = new object?[ps.Length];
            for (int i = 0; i < ps.Length; i++)
                args[i] = Interpreter.ToNative(s[first + i], it.Domain.Types.NativeOrShaped(ps[i].ParameterType), ps[i].ParameterType);
            if (call.GenericArguments is [ScriptType { IsValueKind: true } element]) Library.SeparateStructs(args[^1], element, separate: false);
            s[b] = Slot.FromRef(call.Method.Invoke(builder, BindingFlags.DoNotWrapExceptions, null, args, null));
            return b + 1;
        }
        string? separator = ps.Length == 1 ? "" : ps[0].ParameterType == typeof(char) ? ((char)s[first].Bits).ToString() : (string?)s[first].Ref;
        var pt = ps[^1].ParameterType;
        var values = (IEnumerable?)Interpreter.ToNative(s[first + ps.Length - 1], it.Domain.Types.NativeOrShaped(pt), pt)
            ?? throw new ArgumentNullException("values");
        var texts = values.Cast<object?>().Select(v => ScriptEnumText.Text(v, shape));
        s[b] = Slot.FromRef(builder != null ? builder.AppendJoin(separator, texts) : string.Join(separator, texts));
        return b + 1;
    }
}

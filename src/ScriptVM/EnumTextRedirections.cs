using System.Collections;
using System.Reflection;

namespace ScriptVM;

// string.Join and string.Concat over a sequence of script enums: the native sequence holds the
// underlying integers, so the text is made here from the enum's member names.
internal static class EnumTextRedirections
{
    public static void Register(ScriptDomain domain)
    {
        foreach (var m in typeof(string).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (!m.IsGenericMethodDefinition || m.Name is not (nameof(string.Join) or nameof(string.Concat))) continue;
            var ps = m.GetParameters();
            if (ps[^1].ParameterType is { IsGenericType: true } last && last.GetGenericTypeDefinition() == typeof(IEnumerable<>))
                domain.RegisterRedirection(m, JoinOrConcat);
        }
    }

    private static int JoinOrConcat(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        int b = sp - call.ArgumentCount;
        var e = call.GenericArguments.Count == 1 ? ScriptEnumText.EnumOf(call.GenericArguments[0]) : null;
        var ps = call.Method.GetParameters();
        if (e == null)
        {
            // Any other element type: the call as written (already closed over the runtime types).
            var args = new object?[ps.Length];
            for (int i = 0; i < ps.Length; i++)
                args[i] = Interpreter.ToNative(s[b + i], it.Domain.Types.NativeOrShaped(ps[i].ParameterType), ps[i].ParameterType);
            s[b] = Slot.FromRef(call.Method.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args, null));
            return b + 1;
        }
        string? separator = ps.Length == 1 ? "" : ps[0].ParameterType == typeof(char) ? ((char)s[b].Bits).ToString() : (string?)s[b].Ref;
        var pt = ps[^1].ParameterType;
        var values = (IEnumerable?)Interpreter.ToNative(s[b + ps.Length - 1], it.Domain.Types.NativeOrShaped(pt), pt)
            ?? throw new ArgumentNullException("values");
        s[b] = Slot.FromRef(string.Join(separator, values.Cast<object?>().Select(v => ScriptEnumText.Box(v, e)?.ToString())));
        return b + 1;
    }
}

using System.Reflection;
using System.Runtime.CompilerServices;

namespace BindingGen;

// How runtime types are spelled in generated C#, and which ones a stub can carry in a slot.
public static class CSharpNames
{
    private static readonly Dictionary<Type, string> Keywords = new()
    {
        [typeof(void)] = "void", [typeof(bool)] = "bool", [typeof(char)] = "char", [typeof(sbyte)] = "sbyte",
        [typeof(byte)] = "byte", [typeof(short)] = "short", [typeof(ushort)] = "ushort", [typeof(int)] = "int",
        [typeof(uint)] = "uint", [typeof(long)] = "long", [typeof(ulong)] = "ulong", [typeof(nint)] = "nint",
        [typeof(nuint)] = "nuint", [typeof(float)] = "float", [typeof(double)] = "double", [typeof(decimal)] = "decimal",
        [typeof(string)] = "string", [typeof(object)] = "object",
    };

    private static readonly HashSet<string> Reserved =
    [
        "abstract", "as", "base", "bool", "break", "byte", "case", "catch", "char", "checked", "class", "const", "continue",
        "decimal", "default", "delegate", "do", "double", "else", "enum", "event", "explicit", "extern", "false", "finally",
        "fixed", "float", "for", "foreach", "goto", "if", "implicit", "in", "int", "interface", "internal", "is", "lock",
        "long", "namespace", "new", "null", "object", "operator", "out", "override", "params", "private", "protected",
        "public", "readonly", "ref", "return", "sbyte", "sealed", "short", "sizeof", "stackalloc", "static", "string",
        "struct", "switch", "this", "throw", "true", "try", "typeof", "uint", "ulong", "unchecked", "unsafe", "ushort",
        "using", "virtual", "void", "volatile", "while",
    ];

    public static string Identifier(string name) => Reserved.Contains(name) ? "@" + name : name;

    // Whether the type can be written in C# from outside its assembly.
    public static bool IsNameable(Type t)
    {
        if (t.IsByRef || t.IsPointer || t.IsFunctionPointer || t.IsGenericParameter || t.ContainsGenericParameters) return false;
        if (t.IsArray)
        {
            var e = t.GetElementType()!;
            // Mixed jagged ranks are spelled inside out in C#; not worth it.
            return !(e.IsArray && !(e.IsSZArray && t.IsSZArray)) && IsNameable(e) && !e.IsByRefLike;
        }
        if (!t.IsVisible || MemberSelector.IsObsolete(t)) return false;
        if (t.IsNested && t.DeclaringType!.IsGenericType) return false;
        return !t.IsGenericType || t.GetGenericArguments().All(a => IsNameable(a) && !a.IsByRefLike);
    }

    // Whether values of the type travel through a slot the way the interpreter expects.
    public static bool IsCarried(Type t)
    {
        if (t == typeof(void) || t.IsByRefLike || !IsNameable(t)) return false;
        if (Nullable.GetUnderlyingType(t) is { } u) return IsCarried(u);
        if (t.IsValueType && !t.IsPrimitive && !t.IsEnum && t.IsDefined(typeof(InlineArrayAttribute), false)) return false;
        return true;
    }

    // The type as written in code, with the nullable annotations of n (from the member it came
    // from) so generic arguments match the member's signature exactly; typeof takes none.
    public static string Of(Type t, NullabilityInfo? n = null)
    {
        var mark = n is { ReadState: NullabilityState.Nullable } && !t.IsValueType ? "?" : "";
        if (Keywords.TryGetValue(t, out var k)) return k + mark;
        if (Nullable.GetUnderlyingType(t) is { } u) return Of(u, n?.GenericTypeArguments.FirstOrDefault()) + "?";
        if (t.IsArray) return Of(t.GetElementType()!, n?.ElementType) + "[" + new string(',', t.GetArrayRank() - 1) + "]" + mark;
        var name = t.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        string prefix = t.IsNested ? Of(t.DeclaringType!) + "." : "global::" + (string.IsNullOrEmpty(t.Namespace) ? "" : t.Namespace + ".");
        if (!t.IsGenericType) return prefix + name + mark;
        var args = t.GetGenericArguments();
        int skip = t.IsNested ? t.DeclaringType!.GetGenericArguments().Length : 0;
        var notes = n?.GenericTypeArguments;
        var written = args.Skip(skip).Select((a, i) => Of(a, notes != null && notes.Length == args.Length ? notes[skip + i] : null));
        return prefix + name + "<" + string.Join(", ", written) + ">" + mark;
    }
}

using System.Reflection;

namespace BindingGen;

// The C# expressions a stub uses to read a value of a type from a slot and to make a slot from
// a value, matching how the interpreter holds each kind (numbers sign-extended in Bits, floats as
// doubles, structs and nullables boxed in Ref).
public static class SlotCode
{
    public static string Read(Type t, string slot, NullabilityInfo? n = null)
    {
        if (t == typeof(bool)) return slot + ".Bits != 0";
        if (t == typeof(float)) return "(float)" + slot + ".R8";
        if (t == typeof(double)) return slot + ".R8";
        if (t.IsPrimitive || t.IsEnum) return "(" + CSharpNames.Of(t) + ")" + slot + ".Bits";
        if (Nullable.GetUnderlyingType(t) is { } u) return "SM.Nullable<" + CSharpNames.Of(u, n?.GenericTypeArguments.FirstOrDefault()) + ">(" + slot + ")";
        if (t.IsValueType) return "SM.Val<" + CSharpNames.Of(t, n) + ">(" + slot + ")";
        return "SM.Obj<" + CSharpNames.Of(t, n) + ">(" + slot + ")";
    }

    // A statement storing a call's result into a slot of the stack: a native struct into the
    // lent box r when there is one.
    // exact: the value is of exactly t (a new object), so a class that is no script instance needs no
    // unwrapping even when it is not sealed.
    public static string Store(Type t, string slot, string value, bool exact = false) =>
        IsBoxedStruct(t) ? "SM.Into(ref " + slot + ", r, " + value + ")" : slot + " = " + Make(t, value, exact);

    public static bool IsBoxedStruct(Type t) => t.IsValueType && !t.IsPrimitive && !t.IsEnum && Nullable.GetUnderlyingType(t) == null;

    public static string Make(Type t, string value, bool exact = false)
    {
        var k = t.IsEnum ? Enum.GetUnderlyingType(t) : t;
        if (k == typeof(bool)) return "SM.Bool(" + value + ")";
        if (k == typeof(float) || k == typeof(double)) return "SM.Real(" + value + ")";
        if (k == typeof(long) || k == typeof(nint)) return "SM.Int(" + (t.IsEnum ? "(long)" : "") + value + ")";
        if (k == typeof(ulong) || k == typeof(nuint)) return "SM.Int(unchecked((long)" + value + "))";
        if (k == typeof(uint)) return "SM.Int(unchecked((int)" + value + "))";
        if (k.IsPrimitive) return "SM.Int(" + (t.IsEnum ? "(int)" : "") + value + ")";
        if (t.IsValueType) return "SM.Box(" + value + ")";
        // A sealed type that is no script instance needs no unwrapping (strings, arrays, delegates...).
        return ((t.IsSealed || exact) && !typeof(ScriptVM.IScriptInstance).IsAssignableFrom(t) ? "SM.Ref(" : "SM.Ret(") + value + ")";
    }
}

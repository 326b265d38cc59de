using System.Reflection;

namespace ScriptVM;

// Copies a boxed native struct, so a box held by one location is never shared with another.
internal static class BoxCopier
{
    private static readonly Func<object, object> Clone =
        (Func<object, object>)Delegate.CreateDelegate(typeof(Func<object, object>),
            typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);

    public static object Copy(object box) => box.GetType().IsValueType && !box.GetType().IsPrimitive && !box.GetType().IsEnum ? Clone(box) : box;

    // Overwrites the contents of one box of a struct type with those of another.
    public static void CopyInto(object target, object? source)
    {
        source ??= Activator.CreateInstance(target.GetType())!;
        foreach (var f in target.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            f.SetValue(target, f.GetValue(source));
    }
}

using System.Collections;
using Client.Net;
using ScriptVM;

namespace Client.ScriptHost;

/// <summary>
/// What every adaptor object does the same way: invoke a script method on its script object, turn the
/// result into what the native caller expects, and give the text form.
/// </summary>
internal static class AdaptorCalls
{
    public static readonly object?[] NoArguments = [];

    /// <summary>Runs <paramref name="method"/> on the script object with the re-entrancy flag held.</summary>
    public static object? Invoke(ref ForwardedMethod forwarded, ScriptMethod method, ScriptObject instance, object?[] args)
    {
        forwarded.Reentered = true;
        try
        {
            return Run(method, instance, args);
        }
        finally
        {
            forwarded.Reentered = false;
        }
    }

    public static object? Run(ScriptMethod method, ScriptObject instance, object?[] args) =>
        instance.Type.Domain.Invoke(method, instance, args);

    /// <summary>
    /// The text form: a script class that does not override ToString is named by its full name; one that
    /// does answers through its override. A script base call of ToString reaches the native text instead.
    /// </summary>
    public static string TextForm(ScriptObject? instance, Func<string> nativeText) =>
        instance == null ? nativeText()
        : instance.Type.FindMethod(nameof(ToString), 0) == null ? instance.Type.FullName
        : instance.ToString();

    /// <summary>
    /// A script value on its way to native code that expects <paramref name="expected"/>: a script object
    /// travels as its adaptor object (its native base, or the interface adaptor of an iterator or message).
    /// </summary>
    public static object? ToNative(object? value, Type expected)
    {
        if (value is not ScriptObject so) return value;
        if (so.NativeBase != null && expected.IsInstanceOfType(so.NativeBase)) return so.NativeBase;
        if (expected.IsInstanceOfType(so) && expected != typeof(object)) return so;
        return ScriptInterfaceAdaptors.For(so, expected) ?? so;
    }

    /// <summary>Casts a script result to a native result type; a value of another type is a cast failure.</summary>
    public static T Cast<T>(object? value) => (T)ToNative(value, typeof(T))!;
}

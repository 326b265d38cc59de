namespace ScriptVM;

// What native code receives for a value the interpreter hands back to it where a given runtime type
// is expected (a bridged delegate's result, a proxied interface member's result): a script object
// travels as its adaptor object when that fits, else as a proxy of the interface; a script delegate
// becomes a runtime delegate.
internal static class NativeView
{
    public static object? Of(object? value, Type expected) => value switch
    {
        ScriptObject { NativeBase: { } native } when expected.IsInstanceOfType(native) => native,
        ScriptObject so when !expected.IsInstanceOfType(so) && expected.IsInterface => InterfaceProxy.For(so, expected),
        ScriptDelegate sd when typeof(Delegate).IsAssignableFrom(expected) =>
            DelegateBridge.ToNative(sd, expected == typeof(Delegate) || expected == typeof(MulticastDelegate) ? sd.DelegateType.Clr : expected),
        _ => value,
    };
}

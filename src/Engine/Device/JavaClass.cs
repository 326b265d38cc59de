namespace Engine.Device;

/// <summary>
/// A handle on a Java class of the current device, made by name. Like any bridge handle it should be released
/// when done; calls through a released handle fail.
/// </summary>
public sealed class JavaClass : IDisposable
{
    public JavaClass(string className)
        : this(AndroidDevice.Current, className)
    {
    }

    public JavaClass(AndroidDevice device, string className)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(className);
        if (!device.HasClass(className)) throw new JavaCallException($"java.lang.ClassNotFoundException: {className}");
        Device = device;
        ClassName = className;
        device.ProxyOpened();
    }

    public AndroidDevice Device { get; }

    public string ClassName { get; }

    public bool IsDisposed { get; private set; }

    public object? CallStatic(string method, params object?[]? arguments)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        return Device.CallStatic(ClassName, method, arguments);
    }

    public T? CallStatic<T>(string method, params object?[]? arguments) =>
        JavaValues.Convert<T>(CallStatic(method, arguments), ClassName, method);

    public T? GetStatic<T>(string field)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        return JavaValues.Convert<T>(Device.GetStaticField(ClassName, field), ClassName, field);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Device.ProxyClosed();
    }

    public override string ToString() => ClassName;
}

namespace Engine.Device;

/// <summary>A handle on an object living on the Java side. Calls go to the device that made it.</summary>
public sealed class JavaObject
{
    internal JavaObject(AndroidDevice device, string className, long handle)
    {
        Device = device;
        ClassName = className;
        Handle = handle;
    }

    public AndroidDevice Device { get; }

    public string ClassName { get; }

    public long Handle { get; }

    /// <summary>Calls an instance method of the object's class with this object as target.</summary>
    public object? Call(string method, params object?[]? arguments) => Device.Call(this, method, arguments);

    public T? Call<T>(string method, params object?[]? arguments) => JavaValues.Convert<T>(Call(method, arguments), ClassName, method);

    /// <summary>Reads a field of the object.</summary>
    public T? Get<T>(string field) => JavaValues.Convert<T>(Device.GetField(this, field), ClassName, field);

    /// <summary>Calls a static method of the object's class.</summary>
    public object? CallStatic(string method, params object?[]? arguments) => Device.CallStatic(ClassName, method, arguments);

    public T? CallStatic<T>(string method, params object?[]? arguments) =>
        JavaValues.Convert<T>(CallStatic(method, arguments), ClassName, method);

    public override string ToString() => $"{ClassName}@{Handle}";
}

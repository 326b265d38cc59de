namespace Engine.Device;

/// <summary>A Java call that failed on the device side: no such class or method, a failing method, or a result of the wrong type.</summary>
public sealed class JavaCallException : Exception
{
    public JavaCallException(string message)
        : base(message)
    {
    }

    public JavaCallException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

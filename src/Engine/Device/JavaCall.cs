namespace Engine.Device;

/// <summary>One call that reached the device, as it arrived: class, method, target object and arguments in order.</summary>
public sealed class JavaCall
{
    internal JavaCall(string className, string methodName, JavaMethodKind kind, JavaObject? target, object?[] arguments)
    {
        ClassName = className;
        MethodName = methodName;
        Kind = kind;
        Target = target;
        Arguments = arguments;
    }

    public string ClassName { get; }

    public string MethodName { get; }

    public JavaMethodKind Kind { get; }

    /// <summary>The object an instance method runs on; null for static calls.</summary>
    public JavaObject? Target { get; }

    public IReadOnlyList<object?> Arguments { get; }

    /// <summary>The argument at <paramref name="index"/> as text (null stays null).</summary>
    public string? Text(int index) => Arguments[index]?.ToString();

    public override string ToString() =>
        $"{ClassName}.{MethodName}({string.Join(", ", Arguments.Select(a => a?.ToString() ?? "null"))})";
}

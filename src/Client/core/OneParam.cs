namespace Client.Core;

/// <summary>One value for a pooled object's <see cref="IClassCache.FakeCtr"/>.</summary>
public class OneParam<T> : IParam
{
    public T value = default!;
}

namespace Client.Core;

/// <summary>4 values for a pooled object's <see cref="IClassCache.FakeCtr"/>.</summary>
public class FourParam<T1, T2, T3, T4> : IParam
{
    public T1 value1 = default!;
    public T2 value2 = default!;
    public T3 value3 = default!;
    public T4 value4 = default!;
}

namespace Client.Core;

/// <summary>2 values for a pooled object's <see cref="IClassCache.FakeCtr"/>.</summary>
public class TwoParam<T1, T2> : IParam
{
    public T1 value1 = default!;
    public T2 value2 = default!;
}

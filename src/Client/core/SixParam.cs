namespace Client.Core;

/// <summary>6 values for a pooled object's <see cref="IClassCache.FakeCtr"/>.</summary>
public class SixParam<T1, T2, T3, T4, T5, T6> : IParam
{
    public T1 value1 = default!;
    public T2 value2 = default!;
    public T3 value3 = default!;
    public T4 value4 = default!;
    public T5 value5 = default!;
    public T6 value6 = default!;
}

using ScriptVM;

namespace Client.ScriptHost;

/// <summary>
/// The target of a native delegate of a registered shape: each overload calls every entry of the script
/// delegate with the native arguments and hands a script result back as native code expects it (a
/// script object as its adaptor object).
/// </summary>
internal sealed class ScriptDelegateCall(ScriptDelegate target)
{
    public ScriptDelegate Target { get; } = target;

    private object? Call(params object?[] args)
    {
        object? result = null;
        foreach (var entry in Target.List ?? [Target])
        {
            if (entry.Method != null) result = entry.Method.DeclaringType.Domain.Invoke(entry.Method, entry.Target, args);
            else if (entry.Native != null) result = entry.Native.DynamicInvoke(args);
        }
        return result;
    }

    public void A() => Call();
    public void A<T1>(T1 a) => Call(a);
    public void A<T1, T2>(T1 a, T2 b) => Call(a, b);
    public void A<T1, T2, T3>(T1 a, T2 b, T3 c) => Call(a, b, c);
    public void A<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d) => Call(a, b, c, d);
    public TR F<TR>() => AdaptorCalls.Cast<TR>(Call());
    public TR F<T1, TR>(T1 a) => AdaptorCalls.Cast<TR>(Call(a));
    public TR F<T1, T2, TR>(T1 a, T2 b) => AdaptorCalls.Cast<TR>(Call(a, b));
    public TR F<T1, T2, T3, TR>(T1 a, T2 b, T3 c) => AdaptorCalls.Cast<TR>(Call(a, b, c));
    public TR F<T1, T2, T3, T4, TR>(T1 a, T2 b, T3 c, T4 d) => AdaptorCalls.Cast<TR>(Call(a, b, c, d));
}

using System.Reflection;

namespace ScriptVM;

// Turns a script delegate into a runtime delegate of a given type when it is handed to native
// code, through generic thunk methods closed over the delegate's parameter types. One native
// delegate per script delegate and target type, so removing a handler by equality works.
public static class DelegateBridge
{
    private static readonly MethodInfo[] Funcs = typeof(Thunk).GetMethods().Where(m => m.Name == nameof(Thunk.F)).OrderBy(m => m.GetParameters().Length).ToArray();
    private static readonly MethodInfo[] Actions = typeof(Thunk).GetMethods().Where(m => m.Name == nameof(Thunk.A)).OrderBy(m => m.GetParameters().Length).ToArray();

    public static Delegate ToNative(ScriptDelegate sd, Type delegateType) =>
        sd.NativeFor(delegateType, () => DomainOf(sd)?.DelegateFactory?.Invoke(sd, delegateType) ?? Make(sd, delegateType));

    private static ScriptDomain? DomainOf(ScriptDelegate sd) => sd.Entries.Select(e => e.Method?.DeclaringType.Domain).FirstOrDefault(d => d != null);

    private static Delegate Make(ScriptDelegate sd, Type delegateType)
    {
        if (sd.List == null && sd.Native != null && delegateType.IsInstanceOfType(sd.Native)) return sd.Native;
        var invoke = delegateType.GetMethod("Invoke")!;
        var ps = invoke.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRef) || ps.Length >= Funcs.Length)
            throw new ScriptUnsupportedException(delegateType.FullName ?? delegateType.Name, "passing a script delegate with by-ref or many parameters to native code");
        var types = ps.Select(p => p.ParameterType).ToList();
        MethodInfo thunk;
        if (invoke.ReturnType == typeof(void))
            thunk = types.Count == 0 ? Actions[0] : Actions[types.Count].MakeGenericMethod(types.ToArray());
        else
        {
            types.Add(invoke.ReturnType);
            thunk = Funcs[ps.Length].MakeGenericMethod(types.ToArray());
        }
        return Delegate.CreateDelegate(delegateType, new Thunk(sd), thunk);
    }

    // The target of a bridged delegate; each overload forwards its arguments to the script.
    public sealed class Thunk(ScriptDelegate target)
    {
        public ScriptDelegate Target { get; } = target;

        private object? Call(params object?[] args) => Interpreter.InvokeDelegate(Target, args);

        private static TR Result<TR>(object? value) => (TR)NativeView.Of(value, typeof(TR))!;

        public void A() => Call();
        public void A<T1>(T1 a) => Call(a);
        public void A<T1, T2>(T1 a, T2 b) => Call(a, b);
        public void A<T1, T2, T3>(T1 a, T2 b, T3 c) => Call(a, b, c);
        public void A<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d) => Call(a, b, c, d);
        public void A<T1, T2, T3, T4, T5>(T1 a, T2 b, T3 c, T4 d, T5 e) => Call(a, b, c, d, e);
        public void A<T1, T2, T3, T4, T5, T6>(T1 a, T2 b, T3 c, T4 d, T5 e, T6 f) => Call(a, b, c, d, e, f);
        public TR F<TR>() => Result<TR>(Call());
        public TR F<T1, TR>(T1 a) => Result<TR>(Call(a));
        public TR F<T1, T2, TR>(T1 a, T2 b) => Result<TR>(Call(a, b));
        public TR F<T1, T2, T3, TR>(T1 a, T2 b, T3 c) => Result<TR>(Call(a, b, c));
        public TR F<T1, T2, T3, T4, TR>(T1 a, T2 b, T3 c, T4 d) => Result<TR>(Call(a, b, c, d));
        public TR F<T1, T2, T3, T4, T5, TR>(T1 a, T2 b, T3 c, T4 d, T5 e) => Result<TR>(Call(a, b, c, d, e));
        public TR F<T1, T2, T3, T4, T5, T6, TR>(T1 a, T2 b, T3 c, T4 d, T5 e, T6 f) => Result<TR>(Call(a, b, c, d, e, f));
    }
}

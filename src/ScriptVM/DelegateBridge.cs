using System.Runtime.CompilerServices;
using System.Reflection;

namespace ScriptVM;

// Turns a script delegate into a runtime delegate of a given type when it is handed to native
// code, through generic thunk methods closed over the delegate's parameter types. One native
// delegate per script delegate and target type, so removing a handler by equality works.
public static class DelegateBridge
{
    private static readonly MethodInfo[] Funcs = typeof(Thunk).GetMethods().Where(m => m.Name == nameof(Thunk.F)).OrderBy(m => m.GetParameters().Length).ToArray();
    private static readonly MethodInfo[] Actions = typeof(Thunk).GetMethods().Where(m => m.Name == nameof(Thunk.A)).OrderBy(m => m.GetParameters().Length).ToArray();

    // A comparison the host's factory made stands behind its native equivalent too (the factory
    // still decides whether the script may hand it out).
    public static Delegate ToNative(ScriptDelegate sd, Type delegateType) =>
        sd.NativeFor(delegateType, static (sd, type) => DomainOf(sd)?.DelegateFactory?.Invoke(sd, type) is { } made
            ? NativeComparisons.For(sd, type, made) ?? made
            : Make(sd, type));

    private static ScriptDomain? DomainOf(ScriptDelegate sd)
    {
        if (sd.List == null) return sd.Method?.DeclaringType.Domain;
        foreach (var e in sd.List)
            if (e.Method != null) return e.Method.DeclaringType.Domain;
        return null;
    }

    private sealed record ThunkShape(MethodInfo Thunk, List<Type> Types, bool HasResult);

    // The thunk method of each delegate type, found once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ThunkShape> Shapes = new();

    private static Delegate Make(ScriptDelegate sd, Type delegateType)
    {
        if (sd.List == null && sd.Native != null && delegateType.IsInstanceOfType(sd.Native)) return sd.Native;
        var shape = Shapes.GetOrAdd(delegateType, ShapeOf);
        var bridged = Delegate.CreateDelegate(delegateType, new Thunk(sd) { Direct = Direct(sd, shape.Types, shape.HasResult), KeepsBoxes = KeepsBoxes(sd) }, shape.Thunk);
        return NativeComparisons.For(sd, delegateType, bridged) ?? bridged;
    }

    private static ThunkShape ShapeOf(Type delegateType)
    {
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
        return new ThunkShape(thunk, types, invoke.ReturnType != typeof(void));
    }

    // Whether every argument and the result cross as SlotConv moves them, so the thunk can write
    // them straight into the interpreter's slots.
    private static bool Direct(ScriptDelegate sd, List<Type> types, bool hasResult)
    {
        if (sd.List != null || sd.Method is not { } m || !m.HasThis && sd.Target != null || types.Count > 3 || m.ParameterCount != types.Count - (hasResult ? 1 : 0)) return false;
        for (int i = 0; i < m.ParameterCount; i++)
            if (!Fits(types[i], m.Parameters[i])) return false;
        return !hasResult || Fits(types[^1], m.ReturnType);
    }

    // Which of the first two parameters the script reads as an object or interface: a boxed
    // script struct given to them is the caller's box, not a copy.
    private static int KeepsBoxes(ScriptDelegate sd)
    {
        if (sd.Method is not { } m) return 0;
        int keeps = 0;
        for (int i = 0; i < Math.Min(2, m.ParameterCount); i++)
            if (m.Parameters[i].Kind == SlotKind.Obj) keeps |= 1 << i;
        return keeps;
    }

    internal static bool Fits(Type t, VType v) => SlotConv.Handles(t) && (t.IsValueType
        ? v.Clr == t && v.Kind is SlotKind.I4 or SlotKind.I8 or SlotKind.R4 or SlotKind.R8
        : v.Kind is SlotKind.Obj or SlotKind.Struct);

    // The target of a bridged delegate; each overload forwards its arguments to the script.
    public sealed class Thunk(ScriptDelegate target)
    {
        public ScriptDelegate Target { get; } = target;

        // Set when the arguments and result go straight between the native values and the slots.
        internal bool Direct { get; init; }

        // Bit i set: parameter i keeps a boxed script struct as it is.
        internal int KeepsBoxes { get; init; }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private Slot Arg<T>(T a, int i) => !typeof(T).IsValueType && (KeepsBoxes & (1 << i)) != 0 ? SlotConv.Shared(a) : SlotConv.Write(a);

        private object? Call(params object?[] args) => Interpreter.InvokeDelegate(Target, args);

        private static TR Result<TR>(object? value) => (TR)NativeView.Of(value, typeof(TR))!;

        private static TR SlotResult<TR>(in Slot s) => typeof(TR).IsValueType ? SlotConv.Read<TR>(s) : Result<TR>(s.Ref);

        // The interpreter of the thread that called last, so a delegate called in a loop (a sort's
        // comparison) skips the domain's per-thread lookup.
        private Interpreter? _last;

        private Interpreter? Begin(out int at)
        {
            at = -1;
            if (!Direct) return null;
            var it = _last;
            if (it == null || it.Thread != Environment.CurrentManagedThreadId) _last = it = Target.Method!.DeclaringType.Domain.Interpreter;
            at = it.DirectArgs(Target.Method!);
            return at < 0 ? null : it;
        }

        public void A()
        {
            if (Begin(out _) is { } it) it.InvokeDirect(Target.Method!, Target.Target);
            else Call();
        }

        public void A<T1>(T1 a)
        {
            if (Begin(out int at) is { } it)
            {
                it.Stack[at] = Arg(a, 0);
                it.InvokeDirect(Target.Method!, Target.Target);
            }
            else Call(a);
        }

        public void A<T1, T2>(T1 a, T2 b)
        {
            if (Begin(out int at) is { } it)
            {
                it.Stack[at] = Arg(a, 0);
                it.Stack[at + 1] = Arg(b, 1);
                it.InvokeDirect(Target.Method!, Target.Target);
            }
            else Call(a, b);
        }

        public void A<T1, T2, T3>(T1 a, T2 b, T3 c) => Call(a, b, c);
        public void A<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d) => Call(a, b, c, d);
        public void A<T1, T2, T3, T4, T5>(T1 a, T2 b, T3 c, T4 d, T5 e) => Call(a, b, c, d, e);
        public void A<T1, T2, T3, T4, T5, T6>(T1 a, T2 b, T3 c, T4 d, T5 e, T6 f) => Call(a, b, c, d, e, f);
        public TR F<TR>() => Begin(out int at) is { } it ? SlotResult<TR>(it.InvokeTarget(Target.Method!, Target.Target, at)) : Result<TR>(Call());

        public TR F<T1, TR>(T1 a)
        {
            if (Begin(out int at) is not { } it) return Result<TR>(Call(a));
            it.Stack[at] = Arg(a, 0);
            return SlotResult<TR>(it.InvokeTarget(Target.Method!, Target.Target, at));
        }

        public TR F<T1, T2, TR>(T1 a, T2 b)
        {
            if (Begin(out int at) is not { } it) return Result<TR>(Call(a, b));
            it.Stack[at] = Arg(a, 0);
            it.Stack[at + 1] = Arg(b, 1);
            return SlotResult<TR>(it.InvokeTarget(Target.Method!, Target.Target, at));
        }

        public TR F<T1, T2, T3, TR>(T1 a, T2 b, T3 c) => Result<TR>(Call(a, b, c));
        public TR F<T1, T2, T3, T4, TR>(T1 a, T2 b, T3 c, T4 d) => Result<TR>(Call(a, b, c, d));
        public TR F<T1, T2, T3, T4, T5, TR>(T1 a, T2 b, T3 c, T4 d, T5 e) => Result<TR>(Call(a, b, c, d, e));
        public TR F<T1, T2, T3, T4, T5, T6, TR>(T1 a, T2 b, T3 c, T4 d, T5 e, T6 f) => Result<TR>(Call(a, b, c, d, e, f));
    }
}

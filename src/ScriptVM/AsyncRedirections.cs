using System.Reflection;
using System.Runtime.CompilerServices;

namespace ScriptVM;

// Async methods and async iterators: the compiler's method builders are the runtime's own (they
// make and complete the task), but their generic members over the script's state machine run here.
// Start (an iterator builder's MoveNext) runs the state machine's next step; an await that is not complete hands the awaiter a continuation that runs
// the next step in the interpreter. The awaiter decides where that runs: a task awaiter posts to
// the synchronization context it finds (the main thread's, which the task runner drains), else the
// thread pool.
internal static class AsyncRedirections
{
    private static readonly Type[] Builders =
    [
        typeof(AsyncTaskMethodBuilder), typeof(AsyncTaskMethodBuilder<>), typeof(AsyncVoidMethodBuilder),
        typeof(AsyncValueTaskMethodBuilder), typeof(AsyncValueTaskMethodBuilder<>),
        typeof(PoolingAsyncValueTaskMethodBuilder), typeof(PoolingAsyncValueTaskMethodBuilder<>),
        typeof(AsyncIteratorMethodBuilder),
    ];

    private static readonly MethodInfo OnCompletedMethod = typeof(INotifyCompletion).GetMethod(nameof(INotifyCompletion.OnCompleted))!;
    private static readonly MethodInfo UnsafeOnCompletedMethod = typeof(ICriticalNotifyCompletion).GetMethod(nameof(ICriticalNotifyCompletion.UnsafeOnCompleted))!;
    private static readonly MethodInfo MoveNextMethod = typeof(IAsyncStateMachine).GetMethod(nameof(IAsyncStateMachine.MoveNext))!;

    public static void Register(ScriptDomain domain)
    {
        foreach (var b in Builders)
            domain.RegisterRedirections(b, d =>
            {
                foreach (var m in b.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.IsGenericMethodDefinition))
                {
                    switch (m.Name)
                    {
                        case "Start": case "MoveNext": d.RegisterRedirection(m, Start); break;
                        case "AwaitOnCompleted": d.RegisterRedirection(m, (it, s, sp, call, _) => Await(it, s, sp, call, false)); break;
                        case "AwaitUnsafeOnCompleted": d.RegisterRedirection(m, (it, s, sp, call, _) => Await(it, s, sp, call, true)); break;
                    }
                }
            });
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, PropertyInfo?> TaskProperties = new();

    private static PropertyInfo? TaskProperty(Type builder) => TaskProperties.GetOrAdd(builder, b => b.GetProperty("Task"));

    private static ScriptMethod MoveNext(ScriptType stateMachine) =>
        stateMachine.ResolveVirtual(MoveNextMethod) ?? throw new MissingMethodException(stateMachine.FullName, nameof(IAsyncStateMachine.MoveNext));

    // The state machine's own object: a struct state machine's location holds it, so the steps
    // after the first keep working on it once the calling frame is gone.
    private static ScriptObject StateMachine(in Slot pointer, VType type) =>
        (ScriptObject)(Refs.Load(pointer, type).Ref ?? throw new NullReferenceException());

    private static int Start(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        var type = (ScriptType)call.GenericArguments[0];
        var sm = StateMachine(s[sp - 1], type);
        it.Invoke(MoveNext(type), sm, []);
        return sp - 2;
    }

    private static int Await(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool unsafeAwait)
    {
        var awaiterType = call.GenericArguments[0];
        var type = (ScriptType)call.GenericArguments[1];
        var builder = Refs.LoadNative(s[sp - 3], it.Domain.Types.Native(call.Method.DeclaringType!));
        var awaiter = Refs.Load(s[sp - 2], awaiterType).Ref ?? throw new NullReferenceException();
        var sm = StateMachine(s[sp - 1], type);
        // The task must exist before the continuation can complete it on another thread.
        TaskProperty(call.Method.DeclaringType!)?.GetValue(builder);
        var moveNext = MoveNext(type);
        var domain = it.Domain;
        Action next = () => domain.Interpreter.Invoke(moveNext, sm, []);
        if (awaiter is ScriptObject scripted)
        {
            var m = (unsafeAwait ? scripted.Type.ResolveVirtual(UnsafeOnCompletedMethod) : null) ?? scripted.Type.ResolveVirtual(OnCompletedMethod)
                ?? throw new MissingMethodException(scripted.Type.FullName, nameof(INotifyCompletion.OnCompleted));
            it.Invoke(m, scripted, [next]);
        }
        else if (unsafeAwait && awaiter is ICriticalNotifyCompletion critical) critical.UnsafeOnCompleted(next);
        else ((INotifyCompletion)awaiter).OnCompleted(next);
        return sp - 3;
    }
}

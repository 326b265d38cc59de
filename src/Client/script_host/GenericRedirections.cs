using System.Reflection;
using Client.Core;
using Client.Net;
using ScriptVM;

namespace Client.ScriptHost;

/// <summary>
/// The generic native methods that must make script objects when closed over a script class: the pools
/// (<see cref="ClassCacheManager"/>) and the background parser registration of <see cref="MessageHandle"/>.
/// With a script type argument the object is created through the interpreter (its constructor runs) and
/// pooled under its script type; with a native one the native method runs.
/// </summary>
public static class GenericRedirections
{
    internal static readonly MethodInfo NewWithParam = PoolMethod(nameof(ClassCacheManager.New), 1);
    private static readonly MethodInfo NewWithCacheFlag = PoolMethod(nameof(ClassCacheManager.New), 2);
    internal static readonly MethodInfo Delete = PoolMethod(nameof(ClassCacheManager.Delete), 1);
    internal static readonly MethodInfo RegisterBackAnalyze = typeof(MessageHandle).GetMethod(nameof(MessageHandle.RegisterBackAnalyzeMsg))!;

    public static void Register(ScriptDomain domain)
    {
        domain.RegisterRedirection(NewWithParam, (_, stack, sp, call, _) => New(stack, sp, call, withCacheFlag: false));
        domain.RegisterRedirection(NewWithCacheFlag, (_, stack, sp, call, _) => New(stack, sp, call, withCacheFlag: true));
        domain.RegisterRedirection(Delete, (_, stack, sp, call, _) => Return(stack, sp, call));
        domain.RegisterRedirection(RegisterBackAnalyze, (_, stack, sp, call, _) => RegisterBackAnalyzer(stack, sp, call));
    }

    /// <summary>A pooled object of a script class: taken from its script type's pool, else created with its constructor run.</summary>
    public static ScriptObject NewScriptObject(ScriptType type, IParam? param) =>
        ((IScriptInstance)ClassCacheManager.New(type, () => AdaptorOf(type), param)).Instance!;

    internal static int New(Slot[] stack, int sp, RedirectedCall call, bool withCacheFlag)
    {
        int b = sp - (withCacheFlag ? 2 : 1);
        var param = (IParam?)stack[sp - 1].Ref;
        var type = call.GenericArguments[0];
        object made;
        if (type is ScriptType st)
        {
            var so = NewScriptObject(st, param);
            if (withCacheFlag) ((IClassCache)so.NativeBase!).doCache = stack[b].Bits != 0;
            made = so;
        }
        else
        {
            var native = (withCacheFlag ? NewWithCacheFlag : NewWithParam).MakeGenericMethod(type.Clr);
            object?[] args = withCacheFlag ? [stack[b].Bits != 0, param] : [param];
            made = native.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args, null)!;
        }
        stack[b] = Slot.FromRef(made);
        return b + 1;
    }

    // The pool's own checks (null, returned twice) and its log lines apply; the caller's variable is cleared.
    internal static int Return(Slot[] stack, int sp, RedirectedCall call)
    {
        var pointer = stack[sp - 1];
        var value = ScriptSlots.LoadReference(pointer);
        var item = value is ScriptObject so ? so.NativeBase as IClassCache : value as IClassCache;
        ClassCacheManager.Delete(ref item);
        ScriptSlots.StoreReference(pointer, null);
        return sp - 1;
    }

    internal static int RegisterBackAnalyzer(Slot[] stack, int sp, RedirectedCall call)
    {
        var handle = (MessageHandle)ScriptSlots.Receiver(stack[sp - 2]);
        int msgId = (int)stack[sp - 1].Bits;
        if (call.GenericArguments[0] is ScriptType st)
            handle.RegisterBackAnalyzer(msgId, new ScriptBackAna(st));
        else
            RegisterBackAnalyze.MakeGenericMethod(call.GenericArguments[0].Clr).Invoke(handle, BindingFlags.DoNotWrapExceptions, null, [msgId], null);
        return sp - 2;
    }

    private static IClassCache AdaptorOf(ScriptType type) =>
        type.Domain.CreateInstance(type).NativeBase as IClassCache
        ?? throw new InvalidCastException(type.FullName + " is not a pooled class");

    private static MethodInfo PoolMethod(string name, int parameterCount) =>
        typeof(ClassCacheManager).GetMethods().Single(m => m.Name == name && m.IsGenericMethodDefinition && m.GetParameters().Length == parameterCount);

    /// <summary>Makes the script message of one id on the network thread, from its script type's pool.</summary>
    private sealed class ScriptBackAna(ScriptType type) : IBackAna
    {
        public override BaseMessage? New() => (BaseMessage?)NewScriptObject(type, null).NativeBase;
    }
}

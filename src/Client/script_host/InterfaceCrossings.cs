using System.Collections;
using System.Reflection;
using Client.Core;
using Client.Net;
using Engine.Scene;
using ScriptVM;

namespace Client.ScriptHost;

/// <summary>
/// The native entry points that take a script iterator or a script message: the interpreter hands script
/// objects to native interfaces as generic proxies, so these calls are redirected to hand over the
/// iterator and message adaptor objects instead (nested yields, the send loop's names and error lines).
/// </summary>
public static class InterfaceCrossings
{
    private static readonly MethodInfo[] Methods =
    [
        typeof(CoroutineManager).GetMethod(nameof(CoroutineManager.startCoroutine))!,
        typeof(Behaviour).GetMethod(nameof(Behaviour.StartTask))!,
        typeof(MessageHandle).GetMethod(nameof(MessageHandle.Send), [typeof(IMsg)])!,
        typeof(AsyncTCPSocket).GetMethod(nameof(AsyncTCPSocket.SendToServer), [typeof(IMsg)])!,
        typeof(NetPackageHandler).GetMethod(nameof(NetPackageHandler.AddToSendQueue), [typeof(IMsg)])!,
    ];

    public static void Register(ScriptDomain domain)
    {
        foreach (var method in Methods)
            domain.RegisterRedirection(method, (_, stack, sp, _, _) => Call(method, stack, sp));
    }

    // Every redirected method is an instance method whose parameters are references.
    private static int Call(MethodInfo method, Slot[] stack, int sp)
    {
        var parameters = method.GetParameters();
        int b = sp - parameters.Length - 1;
        var receiver = ScriptSlots.Receiver(stack[b]);
        var args = new object?[parameters.Length];
        for (int i = 0; i < args.Length; i++)
            args[i] = AdaptorCalls.ToNative(stack[b + 1 + i].Ref, parameters[i].ParameterType);
        var result = method.Invoke(receiver, BindingFlags.DoNotWrapExceptions, null, args, null);
        if (method.ReturnType == typeof(void)) return b;
        stack[b] = method.ReturnType == typeof(long) ? Slot.FromInt((long)result!) : ScriptSlots.FromNative(result);
        return b + 1;
    }
}

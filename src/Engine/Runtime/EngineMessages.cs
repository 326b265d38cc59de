using System.Collections.Concurrent;
using Engine.Scene;

namespace Engine.Runtime;

/// <summary>
/// Text messages "to a named object and method", as the platform side sends them. Any thread may queue one;
/// the player delivers them on the main thread at the start of the next frame, in the order they were sent.
/// </summary>
public sealed class EngineMessages
{
    private readonly ConcurrentQueue<(string ObjectName, string Method, string Argument)> queue = new();

    /// <summary>Messages waiting for the next frame.</summary>
    public int Pending => queue.Count;

    /// <summary>Queues a call of <paramref name="method"/>(argument) on the behaviours of the active object named <paramref name="objectName"/>.</summary>
    public void Send(string objectName, string method, string argument)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        queue.Enqueue((objectName, method, argument ?? ""));
    }

    internal void Deliver(SceneManager scenes)
    {
        while (queue.TryDequeue(out var message))
        {
            var target = scenes.Find(message.ObjectName);
            if (target is null)
            {
                Log.Warning($"Engine message '{message.Method}' dropped: no active object named '{message.ObjectName}'.");
                continue;
            }

            var received = false;
            foreach (var behaviour in target.GetComponents<Behaviour>())
            {
                if (behaviour.IsDestroyed) continue;
                received |= behaviour.RunEngineMessage(message.Method, message.Argument);
            }

            if (!received) Log.Warning($"Engine message '{message.Method}' dropped: object '{message.ObjectName}' has no such method.");
        }
    }
}

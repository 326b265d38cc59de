using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Scene;

namespace Engine.Runtime;

/// <summary>
/// Calls a behaviour's parameterless method by name after a delay in scaled seconds. Unlike tasks these keep
/// their time while the object is switched off and fire anyway; they are dropped when the behaviour is
/// destroyed or the call is cancelled. Due calls run after the late per-frame calls, in the order they fall due.
/// </summary>
public sealed class DelayedInvoke
{
    private static readonly ConditionalWeakTable<Player, DelayedInvoke> perPlayer = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methods = new();

    private readonly Player player;
    private readonly List<Entry> entries = [];
    private long nextOrder;

    private DelayedInvoke(Player player)
    {
        this.player = player;
        player.AfterLateUpdate += RunDue;
    }

    /// <summary>Schedules <paramref name="method"/> on <paramref name="target"/>; false (logged) when it has no such parameterless method.</summary>
    public static bool Schedule(Behaviour target, string method, float delay)
    {
        ArgumentNullException.ThrowIfNull(target);
        var info = methods.GetOrAdd((target.GetType(), method), static key => FindMethod(key.Item1, key.Item2));
        if (info is null)
        {
            Log.Error($"'{target.Name}' has no method '{method}' to call later.");
            return false;
        }

        return Schedule(target, method, delay, () => info.Invoke(target, null));
    }

    /// <summary>Schedules an action under a name, so it can be cancelled or asked about like a method call.</summary>
    public static bool Schedule(Behaviour target, string name, float delay, Action action)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(action);
        if (target.IsDestroyed) return false;
        var self = perPlayer.GetValue(target.Player, p => new DelayedInvoke(p));
        var wait = float.IsFinite(delay) ? Math.Max(0f, delay) : 0f;
        self.entries.Add(new Entry(target, name, self.player.Time.Seconds + wait, self.nextOrder++, action));
        return true;
    }

    /// <summary>Cancels every pending call of the behaviour, or only those of one name.</summary>
    public static void Cancel(Behaviour target, string? name = null)
    {
        if (perPlayer.TryGetValue(target.Player, out var self)) self.entries.RemoveAll(e => e.Target == target && (name is null || e.Name == name));
    }

    public static bool IsScheduled(Behaviour target, string? name = null) =>
        perPlayer.TryGetValue(target.Player, out var self) && self.entries.Any(e => e.Target == target && !e.Target.IsDestroyed && (name is null || e.Name == name));

    private void RunDue()
    {
        entries.RemoveAll(e => e.Target.IsDestroyed);
        // Delays arrive as floats; the tolerance keeps 0.1f due at a frame that reached 0.1 s.
        var now = player.Time.Seconds;
        var due = entries.Where(e => e.Due <= now + 1e-6 && !Dying(e.Target)).OrderBy(e => e.Due).ThenBy(e => e.Order).ToArray();
        foreach (var e in due)
        {
            if (!entries.Remove(e) || e.Target.IsDestroyed || Dying(e.Target)) continue;
            try
            {
                e.Action();
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                Log.Exception(ex.InnerException);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    /// <summary>Waiting for destruction at the end of this frame: like every other frame call, it is not made.</summary>
    private static bool Dying(Behaviour target) => target.IsDestroyPending || target.SceneObject.DestroyPendingInHierarchy;

    private static MethodInfo? FindMethod(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethods(flags).FirstOrDefault(m => m.Name == name && m.GetParameters().Length == 0);
            if (m is not null) return m;
        }

        return null;
    }

    private sealed record Entry(Behaviour Target, string Name, double Due, long Order, Action Action);
}

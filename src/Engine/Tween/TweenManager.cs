using System.Runtime.CompilerServices;
using Engine.Runtime;

namespace Engine.Tween;

/// <summary>
/// Runs the tweens of one player. It steps them at the end of the frame's late phase (after the late per-frame
/// calls), so a tween's value is settled before drawing. A tween made inside a frame starts in the next one.
/// </summary>
public sealed class TweenManager
{
    private static readonly ConditionalWeakTable<Player, TweenManager> managers = new();
    private readonly List<Tweener> tweens = [];
    private readonly Player? player;

    /// <summary>A manager stepped only by <see cref="Update"/> (tests and tools without a player).</summary>
    public TweenManager()
    {
    }

    private TweenManager(Player player)
    {
        this.player = player;
        player.AfterLateUpdate += () => Update(player.Time.Delta, player.Time.RealDelta);
    }

    /// <summary>The manager of <paramref name="player"/>, made and hooked into its frame on first use.</summary>
    public static TweenManager For(Player player) => managers.GetValue(player, p => new TweenManager(p));

    /// <summary>The manager of the current player.</summary>
    public static TweenManager Current => For(Player.Current);

    /// <summary>Running tweens.</summary>
    public int Count => tweens.Count;

    public T Add<T>(T tweener)
        where T : Tweener
    {
        ArgumentNullException.ThrowIfNull(tweener);
        if (tweener.Manager is not null) return tweener;
        tweener.Manager = this;
        tweener.Fresh = player is { InFrame: true };
        tweens.Add(tweener);
        return tweener;
    }

    /// <summary>Steps every tween once; callbacks may add or kill tweens meanwhile.</summary>
    public void Update(float scaledDelta, float realDelta)
    {
        foreach (var t in tweens.ToArray())
        {
            if (t.Fresh)
            {
                t.Fresh = false;
                continue;
            }

            if (!t.Advance(scaledDelta, realDelta)) tweens.Remove(t);
        }
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/> (a transform's tweens also match its scene object); returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        var hits = tweens.Where(t => Matches(t.Target, target)).ToArray();
        foreach (var t in hits) t.Kill(complete);
        return hits.Length;
    }

    public void KillAll(bool complete = false)
    {
        foreach (var t in tweens.ToArray()) t.Kill(complete);
    }

    /// <summary>Running tweens on <paramref name="target"/>.</summary>
    public int CountOn(object target) => tweens.Count(t => t.IsActive && Matches(t.Target, target));

    internal void Forget(Tweener tweener) => tweens.Remove(tweener);

    private static bool Matches(object? tweenTarget, object target) =>
        tweenTarget is not null && (ReferenceEquals(tweenTarget, target)
            || (target is Scene.SceneObject so && ReferenceEquals(tweenTarget, so.Transform)));
}

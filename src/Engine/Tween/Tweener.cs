using Engine.Runtime;

namespace Engine.Tween;

/// <summary>
/// One running tween: timing (delay, duration, loops, ease, scaled or real time) lives here; subclasses only
/// capture their start value and apply an eased progress. Setters return the tweener so calls chain.
/// </summary>
public abstract class Tweener
{
    private TweenCallback? onComplete;
    private TweenCallback? onUpdate;
    private float delayLeft;
    private float loopTime;
    private bool begun;

    protected Tweener(float duration)
    {
        Duration = float.IsNaN(duration) || duration < 0 ? 0 : duration;
    }

    /// <summary>What the tween drives, for kills by target; null when made from a bare getter and setter.</summary>
    public object? Target { get; private set; }

    public float Duration { get; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Number of loops; -1 loops forever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    /// <summary>True when the tween runs on real time, so a time scale of 0 does not stop it.</summary>
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops { get; private set; }

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    /// <summary>Still to run: neither finished nor killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>Set when the tween joins a manager, so kills can take it out.</summary>
    internal TweenManager? Manager { get; set; }

    /// <summary>True for a tween made inside a frame until that frame's step is over; it starts in the next.</summary>
    internal bool Fresh { get; set; }

    public Tweener SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Tweener SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tweener SetDelay(float seconds)
    {
        Delay = Math.Max(0, seconds);
        delayLeft = Delay;
        return this;
    }

    public Tweener SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = loopType;
        return this;
    }

    /// <summary>Runs on real time when <paramref name="ignoreTimeScale"/> is true.</summary>
    public Tweener SetUpdate(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    /// <summary>Adds a callback run once when the tween completes (also through a completing kill).</summary>
    public Tweener OnComplete(TweenCallback callback)
    {
        onComplete += callback;
        return this;
    }

    /// <summary>Adds a callback run after every step that changed the value.</summary>
    public Tweener OnUpdate(TweenCallback callback)
    {
        onUpdate += callback;
        return this;
    }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end value and runs the completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Complete();
        IsKilled = true;
        Manager?.Forget(this);
    }

    /// <summary>Jumps to the end value and completes; an endless tween ends at the end of its current loop.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        EnsureBegun();
        var lastLoop = Loops < 0 ? CompletedLoops : Loops - 1;
        Apply(EaseFunctions.Evaluate(Ease, LoopProgress(1, lastLoop)));
        Finish();
    }

    /// <summary>Advances by one frame; false once the tween is done and can be dropped.</summary>
    internal bool Advance(float scaledDelta, float realDelta)
    {
        if (!IsActive) return false;
        var dt = IgnoreTimeScale ? realDelta : scaledDelta;
        if (dt <= 0 && begun) return true;
        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > 0) return true;
            dt = -delayLeft;
            delayLeft = 0;
        }

        EnsureBegun();
        loopTime += dt;
        while (Duration > 0 && loopTime >= Duration && (Loops < 0 || CompletedLoops < Loops - 1))
        {
            loopTime -= Duration;
            CompletedLoops++;
        }

        if (Duration <= 0 || (loopTime >= Duration && Loops >= 0 && CompletedLoops >= Loops - 1))
        {
            Apply(EaseFunctions.Evaluate(Ease, LoopProgress(1, Loops < 0 ? CompletedLoops : Loops - 1)));
            Finish();
            return false;
        }

        Apply(EaseFunctions.Evaluate(Ease, LoopProgress(loopTime / Duration, CompletedLoops)));
        Invoke(onUpdate);
        return true;
    }

    /// <summary>Reads the start value; runs once, when the delay is over.</summary>
    protected abstract void Begin();

    /// <summary>Sets the driven value for an eased progress (0 start, 1 end; may overshoot).</summary>
    protected abstract void Apply(float easedProgress);

    private float LoopProgress(float t, int loopIndex) =>
        LoopType == LoopType.Yoyo && loopIndex % 2 == 1 ? 1 - t : t;

    private void EnsureBegun()
    {
        if (begun) return;
        begun = true;
        Begin();
    }

    private void Finish()
    {
        IsComplete = true;
        if (Loops >= 0) CompletedLoops = Loops;
        Invoke(onUpdate);
        Invoke(onComplete);
    }

    private static void Invoke(TweenCallback? callback)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}

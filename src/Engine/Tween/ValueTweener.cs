namespace Engine.Tween;

/// <summary>Drives any value through a getter and a setter, from the value read at start to a fixed end value.</summary>
public sealed class ValueTweener<T> : Tweener
{
    private readonly TweenGetter<T> getter;
    private readonly TweenSetter<T> setter;
    private readonly Func<T, T, float, T> interpolate;
    private T start = default!;

    public ValueTweener(TweenGetter<T> getter, TweenSetter<T> setter, T end, float duration, Func<T, T, float, T> interpolate)
        : base(duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.interpolate = interpolate;
        End = end;
    }

    public T End { get; }

    public T Start => start;

    protected override void Begin() => start = getter();

    protected override void Apply(float easedProgress) => setter(interpolate(start, End, easedProgress));
}

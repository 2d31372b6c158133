namespace Tidrel.Engine.Tweening;

/// <summary>Tweens one value from its value at the start to an end value.</summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private readonly Func<T, T, T>? add;
    private readonly Func<T, T, T>? sub;
    private T startValue;
    private T endValue;
    private bool isFrom;
    private bool isRelative;
    private T? explicitStart;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? add, Func<T, T, T>? sub)
    {
        this.getter = getter;
        this.setter = setter;
        this.endValue = endValue;
        this.lerp = lerp;
        this.add = add;
        this.sub = sub;
        this.duration = Math.Max(0f, duration);
    }

    /// <summary>The value it started from.</summary>
    public T StartValue => startValue;

    /// <summary>The value it tweens to.</summary>
    public T EndValue => endValue;

    /// <summary>Goes from the given value (or the end value) to the current value instead.</summary>
    public Tweener<T> From(T? fromValue = null)
    {
        isFrom = true;
        explicitStart = fromValue;
        return this;
    }

    /// <summary>Treats the end value as an offset from the start value.</summary>
    public Tweener<T> SetRelative(bool relative = true)
    {
        isRelative = relative;
        return this;
    }

    /// <summary>Changes the end value; with <paramref name="snapStartValue"/> the start is taken again from now.</summary>
    public Tweener<T> ChangeEndValue(T newEnd, bool snapStartValue = false)
    {
        endValue = newEnd;
        if (snapStartValue && started) startValue = getter();
        return this;
    }

    internal override void Startup()
    {
        var current = getter();
        if (isFrom)
        {
            startValue = explicitStart ?? (isRelative && add is not null ? add(current, endValue) : endValue);
            endValue = current;
            setter(startValue);
        }
        else
        {
            startValue = current;
            if (isRelative && add is not null) endValue = add(current, endValue);
        }
    }

    internal override void Apply(float fraction, int loop)
    {
        T from = startValue, to = endValue;
        if (loopType == LoopType.Incremental && loop > 0 && add is not null && sub is not null)
        {
            // Each loop moves on by the whole change.
            var change = sub(endValue, startValue);
            for (int i = 0; i < loop; i++)
            {
                from = add(from, change);
                to = add(to, change);
            }
        }
        setter(lerp(from, to, EaseFunctions.Evaluate(ease, fraction)));
    }
}

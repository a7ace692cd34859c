namespace Engine.Tweening;

/// <summary>A tween of any value read through a getter (or given) and written through a setter.</summary>
internal sealed class ValueTween<T, TOps> : TweenCore where TOps : struct, ITweenOps<T>
{
    internal Func<T>? getter;
    internal Action<T>? setter;
    internal bool fixedStart;
    internal T start = default!;
    internal T end = default!;
    T firstStart = default!;
    T firstEnd = default!;
    int shiftedTo;

    protected override void ReadStart()
    {
        var ops = default(TOps);
        if (!fixedStart) start = getter!();
        if (relative) end = ops.Add(start, end);
        firstStart = start;
        firstEnd = end;
        shiftedTo = 0;
    }

    protected override void SwapForFrom()
    {
        (start, end) = (end, start);
        firstStart = start;
        firstEnd = end;
    }

    protected override void Apply(float eased, int repetition)
    {
        var ops = default(TOps);
        if (repetition != shiftedTo)
        {
            if (repetition < shiftedTo)
            {
                start = firstStart;
                end = firstEnd;
                shiftedTo = 0;
            }
            T change = ops.Difference(firstEnd, firstStart);
            while (shiftedTo < repetition)
            {
                start = end;
                end = ops.Add(end, change);
                shiftedTo++;
            }
        }
        setter!(ops.Lerp(start, end, eased));
    }

    internal override void ReturnToPool()
    {
        getter = null;
        setter = null;
        start = end = firstStart = firstEnd = default!;
        engine.PoolOf<ValueTween<T, TOps>>().Push(this);
    }

    internal override void Reset()
    {
        base.Reset();
        fixedStart = false;
        shiftedTo = 0;
    }
}

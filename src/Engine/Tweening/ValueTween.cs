/*
 * Interpolates one value between a start and an end and hands the result to a subclass to store.
 * ReadStart fixes both ends before Apply uses them, and Apply moves the pair along for later
 * repetitions. ValueTween reads and writes through delegates, then drops them when it returns to
 * the engine's pool.
 */
namespace Engine.Tweening;

/// <summary>The arithmetic of a tween of one value: start and end, relative ends, incremental loops.</summary>
internal abstract class ValueTweenBase<T, TOps> : TweenCore where TOps : struct, ITweenOps<T>
{
    internal bool fixedStart;
    internal T start = default!;
    internal T end = default!;
    T firstStart = default!;
    T firstEnd = default!;
    int shiftedTo;

    /// <summary>The current value of what is tweened.</summary>
    protected abstract T Read();

    protected abstract void Write(T value);

    protected override void ReadStart()
    {
        var ops = default(TOps);
        if (!fixedStart) start = Read();
        // Needs start first: start 5 with a relative end of 3 gives 8.
        if (relative) end = ops.Add(start, end);
        firstStart = start;
        firstEnd = end;
        shiftedTo = 0;
    }

    protected override void SwapForFrom()
    {
        (start, end) = (end, start);
        // Later shifts then run the swapped way: 0 to 10 becomes 10 to 0, a change of -10.
        firstStart = start;
        firstEnd = end;
    }

    protected override void Apply(float eased, int repetition)
    {
        var ops = default(TOps);
        if (repetition != shiftedTo)
        {
            // Shifts only go forward, so an earlier repetition is rebuilt from the first pair. For
            // 0 to 10, repetition 2 spans 20 to 30, and eased 0.5 writes 25.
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
        Write(ops.Lerp(start, end, eased));
    }

    protected void ClearValues() => start = end = firstStart = firstEnd = default!;

    internal override void Reset()
    {
        base.Reset();
        fixedStart = false;
        shiftedTo = 0;
    }
}

/// <summary>A tween of any value read through a getter (or given) and written through a setter.</summary>
internal sealed class ValueTween<T, TOps> : ValueTweenBase<T, TOps> where TOps : struct, ITweenOps<T>
{
    internal Func<T>? getter;
    internal Action<T>? setter;

    /// <summary>
    /// The getter is null when the start was given; fixedStart makes ReadStart skip this call.
    /// </summary>
    protected override T Read() => getter!();

    protected override void Write(T value) => setter!(value);

    internal override void ReturnToPool()
    {
        // A pooled tween would otherwise keep alive whatever the delegates captured.
        getter = null;
        setter = null;
        ClearValues();
        engine.PoolOf<ValueTween<T, TOps>>().Push(this);
    }
}

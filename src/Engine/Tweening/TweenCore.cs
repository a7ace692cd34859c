namespace Engine.Tweening;

internal enum TweenState : byte
{
    Pooled,
    Alive,
    Dead,
}

/// <summary>
/// What every tween and sequence shares: timing, loops, easing, callbacks, target and the playhead.
/// Instances are recycled; <see cref="version"/> changes whenever one dies, so handles to it go stale.
/// </summary>
internal abstract class TweenCore
{
    internal TweenEngine engine = null!;
    internal int version;
    internal TweenState state;
    internal SequenceTween? parent;

    internal Ease ease;
    internal Func<float, float>? curve;
    internal float duration;
    internal int loops = 1;
    internal LoopType loopType;
    internal float delay;
    internal bool unscaled;
    internal bool relative;
    internal bool paused;
    internal object? target;
    internal object? id;
    internal Action? onStart, onUpdate, onComplete, onKill;

    // Top-level progress: advanced at least once (options that shape the timeline are then fixed),
    // delay still to wait, start values read, start callback run, and the playhead.
    internal bool advanced;
    internal float delayLeft;
    internal bool valuesRead;
    internal bool startFired;
    internal int loop;
    internal float loopTime;

    // Inside a sequence: the last local time applied, or -1 before the first.
    internal float nestedTime = -1f;

    internal bool IsInfinite => loops < 0;

    /// <summary>Reads the start value from the target and resolves a relative end.</summary>
    protected abstract void ReadStart();

    /// <summary>Swaps start and end, for tweens that come from the given value to the current one.</summary>
    protected virtual void SwapForFrom()
    {
    }

    /// <summary>Writes the value at eased progress <paramref name="eased"/> of repetition <paramref name="repetition"/>.</summary>
    protected abstract void Apply(float eased, int repetition);

    /// <summary>Clears references and returns the instance to its engine's pool.</summary>
    internal abstract void ReturnToPool();

    internal virtual void Reset()
    {
        parent = null;
        ease = Ease.Linear;
        curve = null;
        duration = 0f;
        loops = 1;
        loopType = LoopType.Restart;
        delay = 0f;
        unscaled = false;
        relative = false;
        paused = false;
        target = null;
        id = null;
        onStart = onUpdate = onComplete = onKill = null;
        advanced = false;
        delayLeft = 0f;
        valuesRead = false;
        startFired = false;
        loop = 0;
        loopTime = 0f;
        nestedTime = -1f;
    }

    /// <summary>Lets go of what a pooled tween would otherwise keep alive until it is rented again: its target and callbacks.</summary>
    internal void ClearReferences()
    {
        parent = null;
        curve = null;
        target = null;
        id = null;
        onStart = onUpdate = onComplete = onKill = null;
    }

    internal bool TargetDestroyed => target is EngineObject { IsDestroyed: true };

    internal float EaseAt(float raw) => curve is null ? Easing.Evaluate(ease, raw) : curve(raw);

    internal void EnsureValues()
    {
        if (valuesRead) return;
        valuesRead = true;
        ReadStart();
    }

    /// <summary>Reads the current value as the end and jumps to the given one, which becomes the start.</summary>
    internal void MakeFrom()
    {
        if (valuesRead) return;
        EnsureValues();
        SwapForFrom();
        Apply(0f, 0);
    }

    /// <summary>Shows the playhead at <paramref name="time"/> of repetition <paramref name="repetition"/>.</summary>
    internal virtual void GoTo(int repetition, float time, bool fire)
    {
        loop = repetition;
        loopTime = time;
        float raw = duration > 0f ? time / duration : 1f;
        if (loopType == LoopType.Yoyo && (repetition & 1) == 1) raw = 1f - raw;
        Apply(EaseAt(raw), loopType == LoopType.Incremental ? repetition : 0);
    }

    /// <summary>One frame of a top-level tween.</summary>
    internal void Advance(float dt)
    {
        advanced = true;
        if (TargetDestroyed)
        {
            Die();
            return;
        }
        if (paused) return;
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;
            dt = -delayLeft;
            delayLeft = 0f;
        }
        if (!startFired)
        {
            EnsureValues();
            startFired = true;
            onStart?.Invoke();
            if (state != TweenState.Alive) return;
        }

        int repetition = loop;
        float time = loopTime + dt;
        bool finished = false;
        if (duration <= 0f)
        {
            if (!IsInfinite) repetition = loops - 1;
            time = 0f;
            finished = true;
        }
        else if (time >= duration)
        {
            int passed = (int)(time / duration);
            if (!IsInfinite && repetition + passed >= loops)
            {
                repetition = loops - 1;
                time = duration;
                finished = true;
            }
            else
            {
                repetition += passed;
                time = MathF.Max(0f, time - passed * duration);
            }
        }
        GoTo(repetition, time, true);
        if (state != TweenState.Alive) return;
        onUpdate?.Invoke();
        if (finished && state == TweenState.Alive) Finish(true);
    }

    /// <summary>Jumps to the end (for endless loops, the end of the repetition under way), then dies.</summary>
    internal void Complete(bool withCallbacks)
    {
        if (state != TweenState.Alive || parent is not null) return;
        if (TargetDestroyed)
        {
            Die();
            return;
        }
        advanced = true;
        delayLeft = 0f;
        EnsureValues();
        if (!startFired)
        {
            startFired = true;
            if (withCallbacks)
            {
                onStart?.Invoke();
                if (state != TweenState.Alive) return;
            }
        }
        GoTo(IsInfinite ? loop : loops - 1, duration, withCallbacks);
        if (state != TweenState.Alive) return;
        if (withCallbacks) onUpdate?.Invoke();
        if (state == TweenState.Alive) Finish(withCallbacks);
    }

    void Finish(bool withCallbacks)
    {
        try
        {
            if (withCallbacks) onComplete?.Invoke();
        }
        finally
        {
            Die();
        }
    }

    internal void Kill(bool complete, bool withCallbacks = true)
    {
        if (state != TweenState.Alive || parent is not null) return;
        if (complete) Complete(withCallbacks);
        else Die();
    }

    /// <summary>Marks the tween (and anything it owns) dead: handles go stale; the engine recycles it at its next update.</summary>
    internal virtual void Die()
    {
        if (state != TweenState.Alive) return;
        state = TweenState.Dead;
        version++;
        var kill = onKill;
        onKill = null;
        kill?.Invoke();
    }

    /// <summary>Shows the tween at local time <paramref name="time"/> of its parent sequence (delay included).</summary>
    internal void NestedGoTo(float time, bool fire)
    {
        if (state != TweenState.Alive || TargetDestroyed) return;
        float local = time - delay;
        if (local < 0f)
        {
            if (!valuesRead) return;
            local = 0f;
        }
        int count = Math.Max(1, loops);
        float span = duration * count;
        if (local > span) local = span;
        if (local == nestedTime) return;
        EnsureValues();
        if (!startFired)
        {
            startFired = true;
            if (fire) onStart?.Invoke();
        }
        int repetition;
        float t;
        if (duration <= 0f)
        {
            repetition = count - 1;
            t = 0f;
        }
        else
        {
            repetition = (int)(local / duration);
            t = local - repetition * duration;
            if (repetition >= count)
            {
                repetition = count - 1;
                t = duration;
            }
        }
        GoTo(repetition, t, fire);
        float before = nestedTime;
        nestedTime = local;
        if (fire)
        {
            onUpdate?.Invoke();
            if (local >= span && before < span) onComplete?.Invoke();
        }
    }

    /// <summary>The whole length inside a sequence: delay plus every repetition.</summary>
    internal float NestedSpan => delay + duration * Math.Max(1, loops);

    internal TweenCore Root
    {
        get
        {
            TweenCore t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }
}

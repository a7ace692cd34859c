namespace Engine.Tweening;

/// <summary>
/// Refers to a tween or a sequence. The default handle refers to none. Once the tween ends (completed
/// or killed) the handle is stale: queries answer false and every call does nothing, even after the
/// engine has reused the tween for another. Options return the handle, so they chain.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    internal readonly TweenCore? tween;
    readonly int version;

    internal TweenHandle(TweenCore tween)
    {
        this.tween = tween;
        version = tween.version;
    }

    internal TweenCore? Live => tween is not null && tween.version == version && tween.state == TweenState.Alive ? tween : null;

    /// <summary>True until the tween completes or is killed (inside a sequence: until the sequence ends).</summary>
    public bool IsActive => Live is not null;

    /// <summary>Active and not paused (a tween waiting out its delay is playing).</summary>
    public bool IsPlaying => Live is { } t && !t.Root.paused;

    public bool IsSequence => Live is SequenceTween;

    /// <summary>Seconds of one repetition (for a sequence, its whole timeline); 0 when stale.</summary>
    public float Duration => Live?.duration ?? 0f;

    /// <summary>Repetitions finished so far.</summary>
    public int CompletedLoops => Live?.loop ?? 0;

    // ---- control ----------------------------------------------------------------------------------

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion callback.</summary>
    public void Kill(bool complete = false) => Live?.Kill(complete);

    /// <summary>
    /// Jumps to the end value and ends the tween; the completion callback (and, for a sequence, the
    /// callbacks it passes) run unless <paramref name="withCallbacks"/> is false. A tween that loops for
    /// ever ends at the end of the repetition under way. Tweens inside a sequence follow their sequence.
    /// </summary>
    public void Complete(bool withCallbacks = true) => Live?.Complete(withCallbacks);

    public TweenHandle Pause()
    {
        if (Live is { } t) t.Root.paused = true;
        return this;
    }

    public TweenHandle Play()
    {
        if (Live is { } t) t.Root.paused = false;
        return this;
    }

    // ---- options ----------------------------------------------------------------------------------

    public TweenHandle SetEase(Ease ease)
    {
        if (Live is { } t)
        {
            t.ease = ease;
            t.curve = null;
        }
        return this;
    }

    /// <summary>A custom easing: maps progress 0..1 to eased progress (0 and 1 at the ends for a tween that lands).</summary>
    public TweenHandle SetEase(Func<float, float> curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (Live is { } t) t.curve = curve;
        return this;
    }

    /// <summary>Repeats the tween <paramref name="loops"/> times in all (-1: for ever; 0 counts as 1).</summary>
    public TweenHandle SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (Live is { } t)
        {
            RequireOwnTimeline(t, nameof(SetLoops));
            t.loops = loops < 0 ? -1 : Math.Max(1, loops);
            t.loopType = loopType;
        }
        return this;
    }

    /// <summary>Waits this many seconds before starting (and reading the start value). No effect once running.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        if (Live is { } t && !t.advanced)
        {
            RequireOwnTimeline(t, nameof(SetDelay));
            t.delay = MathF.Max(0f, seconds);
            t.delayLeft = t.delay;
        }
        return this;
    }

    /// <summary>Real time (true: ignores the time scale) or game time (false, the default). Inside a sequence the sequence's clock counts.</summary>
    public TweenHandle SetUpdate(bool unscaled)
    {
        if (Live is { } t) t.unscaled = unscaled;
        return this;
    }

    /// <summary>The end value is an offset from the start value, added when the tween starts.</summary>
    public TweenHandle SetRelative(bool relative = true)
    {
        if (Live is { } t && !t.valuesRead) t.relative = relative;
        return this;
    }

    /// <summary>
    /// Plays from the end value given to the current one: reads the current value now, jumps to the given
    /// one at once, and tweens back. Set <see cref="SetRelative"/> before, if wanted.
    /// </summary>
    public TweenHandle From()
    {
        Live?.MakeFrom();
        return this;
    }

    /// <summary>What <see cref="TweenEngine.Kill"/> and <see cref="TweenEngine.Complete"/> find the tween by; a destroyed node or component as target stops it quietly.</summary>
    public TweenHandle SetTarget(object? target)
    {
        if (Live is { } t) t.target = target;
        return this;
    }

    public TweenHandle SetId(object? id)
    {
        if (Live is { } t) t.id = id;
        return this;
    }

    /// <summary>Runs once, when the tween starts after its delay (each callback option replaces the earlier one).</summary>
    public TweenHandle OnStart(Action? action)
    {
        if (Live is { } t) t.onStart = action;
        return this;
    }

    /// <summary>Runs every time the tween writes its value.</summary>
    public TweenHandle OnUpdate(Action? action)
    {
        if (Live is { } t) t.onUpdate = action;
        return this;
    }

    /// <summary>Runs once when the tween reaches its end, or is completed with callbacks.</summary>
    public TweenHandle OnComplete(Action? action)
    {
        if (Live is { } t) t.onComplete = action;
        return this;
    }

    /// <summary>Runs once when the tween ends for any reason (completed, killed, target destroyed).</summary>
    public TweenHandle OnKill(Action? action)
    {
        if (Live is { } t) t.onKill = action;
        return this;
    }

    static void RequireOwnTimeline(TweenCore t, string option)
    {
        if (t.parent is not null)
        {
            throw new InvalidOperationException($"{option} on a tween inside a sequence: set a nested tween's timing before adding it.");
        }
    }

    public bool Equals(TweenHandle other) => tween == other.tween && version == other.version;
    public override bool Equals(object? obj) => obj is TweenHandle other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(tween, version);
    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);
    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}

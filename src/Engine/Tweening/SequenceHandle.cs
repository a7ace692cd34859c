namespace Engine.Tweening;

/// <summary>
/// A sequence being built and run: tweens placed on a timeline, played as one. Fill it right after
/// creating it (before the next tween update); it then owns its tweens. It converts to a
/// <see cref="TweenHandle"/> for storing and control. Times are in seconds from the sequence's start.
/// </summary>
public readonly struct SequenceHandle : IEquatable<SequenceHandle>
{
    readonly TweenHandle handle;

    internal SequenceHandle(SequenceTween sequence)
    {
        handle = new TweenHandle(sequence);
    }

    public static implicit operator TweenHandle(SequenceHandle sequence) => sequence.handle;

    public TweenHandle Handle => handle;

    SequenceTween? Building
    {
        get
        {
            if (handle.Live is not SequenceTween s) return null;
            if (s.advanced) throw new InvalidOperationException("A sequence can only be filled before it starts running.");
            return s;
        }
    }

    // ---- timeline ---------------------------------------------------------------------------------

    /// <summary>Adds the tween at the end of the timeline.</summary>
    public SequenceHandle Append(TweenHandle tween)
    {
        if (Building is { } s && Adoptable(s, tween) is { } t) s.Append(t);
        return this;
    }

    /// <summary>Adds the tween at the start time of the one added last (they play together).</summary>
    public SequenceHandle Join(TweenHandle tween)
    {
        if (Building is { } s && Adoptable(s, tween) is { } t) s.Join(t);
        return this;
    }

    /// <summary>Adds the tween at <paramref name="time"/>; the timeline grows to hold it.</summary>
    public SequenceHandle Insert(float time, TweenHandle tween)
    {
        CheckTime(time, nameof(time));
        if (Building is { } s && Adoptable(s, tween) is { } t) s.Insert(time, t);
        return this;
    }

    public SequenceHandle AppendInterval(float seconds)
    {
        CheckTime(seconds, nameof(seconds));
        Building?.AppendInterval(seconds);
        return this;
    }

    /// <summary>Moves everything already placed later by <paramref name="seconds"/>.</summary>
    public SequenceHandle PrependInterval(float seconds)
    {
        CheckTime(seconds, nameof(seconds));
        Building?.PrependInterval(seconds);
        return this;
    }

    /// <summary>Runs the action when the playhead reaches the current end of the timeline.</summary>
    public SequenceHandle AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Building is { } s) s.InsertCallback(s.duration, callback);
        return this;
    }

    /// <summary>
    /// Runs the action whenever the playhead passes <paramref name="time"/>, in either direction (yoyo
    /// loops pass it on the way back too); actions at the same time run in the order added.
    /// </summary>
    public SequenceHandle InsertCallback(float time, Action callback)
    {
        CheckTime(time, nameof(time));
        ArgumentNullException.ThrowIfNull(callback);
        Building?.InsertCallback(time, callback);
        return this;
    }

    static void CheckTime(float value, string name)
    {
        if (!(value >= 0f) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(name, value, "Sequence times must be finite seconds, zero or more.");
        }
    }

    static TweenCore? Adoptable(SequenceTween s, TweenHandle handle)
    {
        var t = handle.Live;
        if (t is null) return null;
        if (t.parent is not null) throw new InvalidOperationException("This tween is already part of a sequence.");
        if (s.Contains(t)) throw new InvalidOperationException("A sequence cannot contain itself.");
        if (t.advanced) throw new InvalidOperationException("This tween is already running: add tweens to a sequence right after creating them.");
        if (t.IsInfinite) throw new InvalidOperationException("A tween that loops for ever cannot be part of a sequence.");
        if (t.engine != s.engine) throw new InvalidOperationException("A sequence can only hold tweens of its own world.");
        s.engine.Detach(t);
        return t;
    }

    // ---- control and options (as on TweenHandle) --------------------------------------------------

    public bool IsActive => handle.IsActive;
    public bool IsPlaying => handle.IsPlaying;
    public float Duration => handle.Duration;
    public int CompletedLoops => handle.CompletedLoops;

    public void Kill(bool complete = false) => handle.Kill(complete);
    public void Complete(bool withCallbacks = true) => handle.Complete(withCallbacks);
    public SequenceHandle Pause() => Chain(handle.Pause());
    public SequenceHandle Play() => Chain(handle.Play());

    /// <summary>Eases the whole timeline (Linear unless set).</summary>
    public SequenceHandle SetEase(Ease ease) => Chain(handle.SetEase(ease));
    public SequenceHandle SetEase(Func<float, float> curve) => Chain(handle.SetEase(curve));

    /// <summary>Repeats the timeline; Incremental plays as Restart for sequences.</summary>
    public SequenceHandle SetLoops(int loops, LoopType loopType = LoopType.Restart) =>
        Chain(handle.SetLoops(loops, loopType == LoopType.Incremental ? LoopType.Restart : loopType));

    public SequenceHandle SetDelay(float seconds) => Chain(handle.SetDelay(seconds));
    public SequenceHandle SetUpdate(bool unscaled) => Chain(handle.SetUpdate(unscaled));
    public SequenceHandle SetTarget(object? target) => Chain(handle.SetTarget(target));
    public SequenceHandle SetId(object? id) => Chain(handle.SetId(id));
    public SequenceHandle OnStart(Action? action) => Chain(handle.OnStart(action));
    public SequenceHandle OnUpdate(Action? action) => Chain(handle.OnUpdate(action));
    public SequenceHandle OnComplete(Action? action) => Chain(handle.OnComplete(action));
    public SequenceHandle OnKill(Action? action) => Chain(handle.OnKill(action));

    SequenceHandle Chain(TweenHandle _) => this;

    public bool Equals(SequenceHandle other) => handle.Equals(other.handle);
    public override bool Equals(object? obj) => obj is SequenceHandle other && Equals(other);
    public override int GetHashCode() => handle.GetHashCode();
    public static bool operator ==(SequenceHandle a, SequenceHandle b) => a.Equals(b);
    public static bool operator !=(SequenceHandle a, SequenceHandle b) => !a.Equals(b);
}

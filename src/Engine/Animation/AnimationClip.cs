namespace Engine.Animation;

/// <summary>
/// Poses an animator's node, and the named nodes below it, at a time of a clip. Samplers are shared by
/// every animator that plays the clip, so they keep no per-node state.
/// </summary>
public interface IClipSampler
{
    /// <summary>
    /// Poses <paramref name="animator"/>'s node at <paramref name="time"/> seconds into the clip, blended
    /// over the current pose by <paramref name="weight"/> (1 replaces it). Nodes below the root are best
    /// found through <see cref="Animator.FindNode"/>, which caches them.
    /// </summary>
    void Sample(Animator animator, float time, float weight);
}

/// <summary>What an animation event hands the method it calls.</summary>
public enum AnimationEventArgument
{
    None,
    String,
    Int,
    Float,
}

/// <summary>
/// A call made when a clip's time passes <see cref="Time"/> (normalised, 0..1): the void instance
/// method named <see cref="Function"/> (public or not) of every component on the animator's node that
/// has one, with no argument or the event's string, int or float argument.
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string function)
    {
        if (!(time >= 0f && time <= 1f)) throw new ArgumentOutOfRangeException(nameof(time), time, "an event's time is normalised: 0 to 1");
        if (string.IsNullOrWhiteSpace(function)) throw new ArgumentException("an event needs a method name", nameof(function));
        Time = time;
        Function = function;
    }

    public AnimationEvent(float time, string function, string argument) : this(time, function)
    {
        Argument = AnimationEventArgument.String;
        StringArgument = argument;
    }

    public AnimationEvent(float time, string function, int argument) : this(time, function)
    {
        Argument = AnimationEventArgument.Int;
        IntArgument = argument;
    }

    public AnimationEvent(float time, string function, float argument) : this(time, function)
    {
        Argument = AnimationEventArgument.Float;
        FloatArgument = argument;
    }

    public float Time { get; }
    public string Function { get; }
    public AnimationEventArgument Argument { get; }
    public string StringArgument { get; } = "";
    public int IntArgument { get; }
    public float FloatArgument { get; }

    public override string ToString() => $"{Function} at {Time}";
}

/// <summary>
/// A clip: a length in seconds, whether it loops, events at normalised times and an optional sampler
/// that poses the node. Clips are shared between animators and worlds; their timing is fixed when they
/// are made, while the sampler may be attached later (poses can come after the timing is settled).
/// </summary>
public sealed class AnimationClip
{
    AnimationEvent[] events;

    public AnimationClip(string name, float length, bool loop = true, IClipSampler? sampler = null, params AnimationEvent[] events)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a clip needs a name", nameof(name));
        if (!(length > 0f) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), length, $"clip '{name}' needs a positive length");
        Name = name;
        Length = length;
        Loop = loop;
        Sampler = sampler;
        this.events = Sorted(events ?? Array.Empty<AnimationEvent>());
    }

    public string Name { get; }

    /// <summary>Seconds at speed 1.</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>Poses the node; none for a clip that only keeps time and fires events.</summary>
    public IClipSampler? Sampler { get; set; }

    /// <summary>The events in order of time.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    internal AnimationEvent[] EventArray => events;

    /// <summary>Adds an event; animators playing the clip see it from their next frame.</summary>
    public void AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var grown = new AnimationEvent[events.Length + 1];
        events.CopyTo(grown, 0);
        grown[^1] = e;
        events = Sorted(grown);
    }

    static AnimationEvent[] Sorted(AnimationEvent[] source)
    {
        var copy = (AnimationEvent[])source.Clone();
        foreach (var e in copy) ArgumentNullException.ThrowIfNull(e, "events");
        // Stable, so events at the same time fire in the order they were given.
        var keyed = new (float time, int order, AnimationEvent e)[copy.Length];
        for (int i = 0; i < copy.Length; i++) keyed[i] = (copy[i].Time, i, copy[i]);
        Array.Sort(keyed, static (a, b) => a.time != b.time ? a.time.CompareTo(b.time) : a.order.CompareTo(b.order));
        for (int i = 0; i < copy.Length; i++) copy[i] = keyed[i].e;
        return copy;
    }

    public override string ToString() => $"{Name} ({Length} s{(Loop ? ", loop" : "")})";
}

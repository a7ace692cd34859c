namespace Engine.Animation;

/// <summary>
/// Clips by name, so controllers (in code or content) can refer to them. Procedural clips register
/// here before content that names them is loaded. Shared by every world; safe from any thread.
/// </summary>
public static class ClipLibrary
{
    public const string TURNTABLE = "turntable";
    public const string EVENT_TEST = "test/event";

    static readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    static readonly object gate = new();

    static ClipLibrary()
    {
        Register(AnimationClips.Turntable);
        Register(AnimationClips.EventTest);
    }

    /// <summary>Adds a clip under its name, replacing any clip of that name.</summary>
    public static void Register(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (gate) clips[clip.Name] = clip;
    }

    public static bool TryGet(string name, out AnimationClip clip)
    {
        lock (gate) return clips.TryGetValue(name, out clip!);
    }

    public static AnimationClip? Find(string name) => TryGet(name, out var clip) ? clip : null;

    public static AnimationClip Get(string name) =>
        TryGet(name, out var clip) ? clip : throw new KeyNotFoundException($"no animation clip named '{name}' (known: {string.Join(", ", Names)})");

    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (gate)
            {
                var names = clips.Keys.ToList();
                names.Sort(StringComparer.Ordinal);
                return names;
            }
        }
    }
}

/// <summary>The engine's own procedural clips.</summary>
public static class AnimationClips
{
    /// <summary>
    /// Turns its node about y at 90° a second (positive turns +z towards +x); a state's speed
    /// parameter scales it, so with "RotateSpeed" as the multiplier the angle grows by
    /// 90 × RotateSpeed × dt each frame. Loops every 4 s, one full turn.
    /// </summary>
    public static AnimationClip Turntable { get; } = new(ClipLibrary.TURNTABLE, 4f, loop: true, new YawSampler(90f));

    /// <summary>A one-second looping clip with no pose that calls <c>OnClipEvent("test")</c> halfway through.</summary>
    public static AnimationClip EventTest { get; } = new(ClipLibrary.EVENT_TEST, 1f, loop: true, null,
        new AnimationEvent(0.5f, "OnClipEvent", "test"));
}

/// <summary>Sets the node's local rotation to a turn about y of a fixed rate times the clip time.</summary>
public sealed class YawSampler : IClipSampler
{
    public YawSampler(float degreesPerSecond)
    {
        DegreesPerSecond = degreesPerSecond;
    }

    public float DegreesPerSecond { get; }

    public void Sample(Animator animator, float time, float weight)
    {
        var node = animator.Node;
        var target = Quat.CreateFromAxisAngle(Vec3.UnitY, DegreesPerSecond * time * (MathF.PI / 180f));
        var current = node.LocalRotation;
        var pose = weight >= 1f ? target : Quat.Slerp(current, target, weight);
        if (pose != current) node.LocalRotation = pose;
    }
}

namespace Engine;

/// <summary>The world's clock. Game time follows <see cref="TimeScale"/>; unscaled time does not.</summary>
public sealed class Time
{
    float accumulator;
    float deltaTime;
    bool inFixedStep;

    /// <summary>Game seconds of this frame (scaled, the raw frame time capped first); the fixed step while fixed steps run.</summary>
    public float DeltaTime => inFixedStep ? FixedDeltaTime : deltaTime;

    /// <summary>Real seconds of this frame, not scaled or capped.</summary>
    public float UnscaledDeltaTime { get; private set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Length of one physics step in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>A frame longer than this counts as this long in game time.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Game seconds since the world began (the start of this frame's game time).</summary>
    public float GameTime { get; private set; }

    public float UnscaledTime { get; private set; }

    /// <summary>Game time of the physics step being run, or of the last one.</summary>
    public float FixedTime { get; private set; }

    public int FrameCount { get; private set; }

    /// <summary>Physics steps run since the world began.</summary>
    public int FixedStepCount { get; private set; }

    public bool InFixedStep => inFixedStep;

    internal void BeginFrame(float realSeconds)
    {
        if (!(realSeconds >= 0f)) realSeconds = 0f;
        UnscaledDeltaTime = realSeconds;
        UnscaledTime += realSeconds;
        deltaTime = MathF.Min(realSeconds, MaximumDeltaTime) * MathF.Max(0f, TimeScale);
        GameTime += deltaTime;
        accumulator += deltaTime;
        FrameCount++;
    }

    /// <summary>True while another physics step fits in the game time of this frame.</summary>
    internal bool BeginFixedStep()
    {
        // A small tolerance keeps steps from slipping a frame through float rounding.
        if (accumulator + FixedDeltaTime * 1e-4f < FixedDeltaTime) return false;
        accumulator -= FixedDeltaTime;
        if (accumulator < 0f) accumulator = 0f;
        FixedTime += FixedDeltaTime;
        FixedStepCount++;
        inFixedStep = true;
        return true;
    }

    internal void EndFixedStep() => inFixedStep = false;
}

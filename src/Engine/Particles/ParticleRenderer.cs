using Engine.Content;

namespace Engine.Particles;

/// <summary>What each particle of a system looks like on screen.</summary>
public enum ParticleLook
{
    /// <summary>A round drop with a crisp rim, lightly shaded (splashes, liquid).</summary>
    Drop,

    /// <summary>A soft round cloud fading to its rim (puffs, dust).</summary>
    Soft,

    /// <summary>A streak stretched along the particle's motion (sparks, shards in flight).</summary>
    Streak,

    /// <summary>A glow with a white-hot centre (flashes).</summary>
    Flash,

    /// <summary>A thin ring (rings spreading out).</summary>
    Ring,

    /// <summary>A small square facing the camera (chips, shards).</summary>
    Chip,
}

/// <summary>
/// How the window draws the particle system on the same node: each particle a quad facing the camera,
/// <see cref="size"/> × its size across (a particle's size is its diameter). A system without one is
/// drawn as <see cref="ParticleLook.Drop"/>s. Looks only: nothing here changes the simulation.
/// </summary>
public sealed class ParticleRenderer : Component
{
    [Stored] ParticleLook look = ParticleLook.Drop;
    [Stored] float lengthScale = 2f;
    [Stored] float speedScale = 0.04f;
    [Stored] float ringWidth = 0.25f;

    public ParticleLook Look
    {
        get => look;
        set => look = value;
    }

    /// <summary>A streak's length in particle sizes when it does not move.</summary>
    public float LengthScale
    {
        get => lengthScale;
        set => lengthScale = MathF.Max(1f, value);
    }

    /// <summary>A streak's extra length per unit of speed, in world units.</summary>
    public float SpeedScale
    {
        get => speedScale;
        set => speedScale = MathF.Max(0f, value);
    }

    /// <summary>The rim of a <see cref="ParticleLook.Ring"/> as a fraction of its radius.</summary>
    public float RingWidth
    {
        get => ringWidth;
        set => ringWidth = MathX.Clamp01(value);
    }
}

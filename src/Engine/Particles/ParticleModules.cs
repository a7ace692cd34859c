using Engine.Rendering;

namespace Engine.Particles;

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>In the system's own space: they move, turn and scale with its node.</summary>
    Local,

    /// <summary>In world space: once emitted they stay where they were put, whatever the node does.</summary>
    World,
}

/// <summary>What <see cref="ParticleSystem.Stop"/> does with the particles still alive.</summary>
public enum ParticleStopBehavior
{
    /// <summary>Emission stops; living particles play out their lives.</summary>
    StopEmitting,

    /// <summary>Emission stops and every particle goes at once.</summary>
    StopEmittingAndClear,
}

/// <summary>
/// The volume particles start in and the direction they start along, in the shape's space (the node's
/// space moved by <see cref="ParticleShapeModule.position"/>, turned by <see cref="ParticleShapeModule.rotation"/>
/// and scaled by <see cref="ParticleShapeModule.scale"/>). The cone, the hemisphere and the box emit
/// along +z; the circle lies in the x-y plane and emits outwards; the sphere emits outwards.
/// </summary>
public enum ParticleShapeType
{
    Sphere,
    Hemisphere,
    Cone,
    Circle,
    Box,

    /// <summary>From the vertices or triangles of <see cref="ParticleShapeModule.mesh"/>, along their normals.</summary>
    Mesh,
}

/// <summary>Which parts of a mesh a mesh shape emits from.</summary>
public enum ParticleMeshShapeType
{
    /// <summary>A random vertex, along its normal.</summary>
    Vertex,

    /// <summary>A random point of a random triangle, along the triangle's front normal.</summary>
    Triangle,
}

/// <summary>The system's clock and what every particle starts with.</summary>
[Serializable]
public sealed class ParticleMainModule
{
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float duration = 5f;

    /// <summary>Starts the cycle again when it ends; otherwise emission stops after one cycle.</summary>
    public bool looping = true;

    /// <summary>Seconds between Play and the start of emission.</summary>
    public float startDelay;

    public FloatRange startLifetime = new(5f);
    public FloatRange startSpeed = new(5f);
    public FloatRange startSize = new(1f);

    /// <summary>The colour a particle is born with; a gradient is sampled at the cycle's time of the birth.</summary>
    public ParticleColor startColor = new();

    /// <summary>Multiplies the world's gravity (9.81 down) acting on the particles.</summary>
    public float gravityModifier;

    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;

    /// <summary>No more particles than this live at once; emissions beyond it are dropped.</summary>
    public int maxParticles = 1000;

    /// <summary>Plays whenever the system becomes enabled on an active node.</summary>
    public bool playOnAwake = true;
}

/// <summary>A number of particles emitted at once at a time of the cycle, once or in several cycles.</summary>
[Serializable]
public struct ParticleBurst
{
    /// <summary>Seconds from the start of the emission cycle.</summary>
    public float time;
    public int count;

    /// <summary>How many times it fires per emission cycle, <see cref="interval"/> apart; 0 fires until the cycle ends.</summary>
    public int cycles;
    public float interval;

    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        this.time = time;
        this.count = count;
        this.cycles = cycles;
        this.interval = interval;
    }
}

[Serializable]
public sealed class ParticleEmissionModule
{
    public bool enabled = true;

    /// <summary>Particles per second, spread evenly over the cycle.</summary>
    public float rateOverTime = 10f;

    public ParticleBurst[] bursts = [];
}

[Serializable]
public sealed class ParticleShapeModule
{
    /// <summary>Off: every particle starts at the shape's origin and moves along +z.</summary>
    public bool enabled = true;

    public ParticleShapeType shapeType = ParticleShapeType.Cone;

    public float radius = 1f;

    /// <summary>The part of the radius that emits, from the rim inwards: 0 the rim only, 1 the whole volume.</summary>
    public float radiusThickness = 1f;

    /// <summary>The cone's half-angle in degrees.</summary>
    public float angle = 25f;

    /// <summary>The part of the circle or cone used, in degrees from the +x axis towards +y.</summary>
    public float arc = 360f;

    public Vec3 boxSize = Vec3.One;

    public Vec3 position;

    /// <summary>Euler angles in degrees.</summary>
    public Vec3 rotation;

    public Vec3 scale = Vec3.One;

    /// <summary>The mesh of <see cref="ParticleShapeType.Mesh"/>, set from code. None: particles start at the origin.</summary>
    public Mesh? mesh;

    public ParticleMeshShapeType meshShapeType = ParticleMeshShapeType.Vertex;
}

/// <summary>Multiplies each particle's colour by a colour sampled at the fraction of its life spent.</summary>
[Serializable]
public sealed class ParticleColorOverLifetimeModule
{
    public bool enabled;
    public ParticleColor color = new(Gradient.FromTo(ColorRGBA.White, ColorRGBA.White));
}

/// <summary>Multiplies each particle's colour by a colour sampled at its speed's place within <see cref="range"/>.</summary>
[Serializable]
public sealed class ParticleColorBySpeedModule
{
    public bool enabled;
    public ParticleColor color = new(Gradient.FromTo(ColorRGBA.White, ColorRGBA.White));

    /// <summary>Speeds (units a second) that map to times 0 and 1 of the colour.</summary>
    public Vec2 range = new(0f, 1f);
}

/// <summary>Multiplies each particle's size linearly from <see cref="start"/> at birth to <see cref="end"/> at death.</summary>
[Serializable]
public sealed class ParticleSizeOverLifetimeModule
{
    public bool enabled;
    public float start = 1f;
    public float end = 1f;
}

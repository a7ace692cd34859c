using System.Numerics;

namespace Engine.Particles;

/// <summary>One particle, in the system's simulation space (see <see cref="ParticleSystem.SimulationToWorld"/>).</summary>
public struct Particle
{
    public Vec3 position;
    public Vec3 velocity;

    /// <summary>The colour it was born with, and its colour now (start colour times the colour modules).</summary>
    public ColorRGBA startColor;
    public ColorRGBA color;

    /// <summary>The size it was born with, and its size now.</summary>
    public float startSize;
    public float size;

    public float startLifetime;
    public float remainingLifetime;

    /// <summary>A number 0..1 of its own, for the random picks of the colour modules.</summary>
    public float random;

    /// <summary>The fraction of its life spent, 0 at birth.</summary>
    public readonly float NormalizedAge => startLifetime > 0f ? 1f - remainingLifetime / startLifetime : 1f;
}

/// <summary>
/// Emits and moves particles; the world advances every enabled system once a frame, after animation
/// (<see cref="ParticleWorld"/>), and the window backend draws them. Randomness comes from the world's looks
/// generator, so effects never change a battle. Once its particle array has grown to the most particles it
/// holds at once (small systems get it whole when first enabled), a system allocates nothing.
/// <para>The clock: <see cref="Play"/> starts an emission cycle of <see cref="ParticleMainModule.duration"/>
/// seconds (after the start delay); a looping system starts the next cycle when one ends, any other stops
/// emitting, and stops playing once its last particle has died. Playing a system that is already playing
/// starts its cycle again (its bursts fire again), keeping the particles it has. Stop ends emission and the
/// play, letting the particles live out their lives, or clearing them too.</para>
/// <para>The calls with <c>withChildren</c> reach every system on this node and its active descendants, in
/// hierarchy order (as <see cref="Node.GetComponentsInChildren{T}(bool)"/>).</para>
/// </summary>
public sealed class ParticleSystem : Component, ISlotted
{
    static readonly Vec3 gravity = new(0f, -9.81f, 0f);

    [ThreadStatic] static List<ParticleSystem>? scratch;

    public ParticleMainModule main = new();
    public ParticleEmissionModule emission = new();
    public ParticleShapeModule shape = new();
    public ParticleColorOverLifetimeModule colorOverLifetime = new();
    public ParticleColorBySpeedModule colorBySpeed = new();
    public ParticleSizeOverLifetimeModule sizeOverLifetime = new();

    Particle[] particles = [];
    int count;
    float time;
    float delayLeft;
    float rateCarry;
    int[] burstFired = [];
    bool playing;
    bool emitting;
    internal int registeredSlot = -1;

    int ISlotted.RegistrySlot
    {
        get => registeredSlot;
        set => registeredSlot = value;
    }

    /// <summary>From Play until it is stopped, or until a finished cycle's last particle has died.</summary>
    public bool IsPlaying => playing;

    /// <summary>While it still emits: playing, and not past the end of a non-looping cycle.</summary>
    public bool IsEmitting => emitting;

    /// <summary>Not playing and holding no particle.</summary>
    public bool IsStopped => !playing && count == 0;

    /// <summary>Still emitting or holding particles.</summary>
    public bool IsAlive => emitting || count > 0;

    public int ParticleCount => count;

    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time => time;

    /// <summary>The living particles, oldest first. Valid until the next simulation step or change.</summary>
    public ReadOnlySpan<Particle> Particles => new(particles, 0, count);

    /// <summary>Simulation space to world: the node's matrix for local simulation, identity for world simulation.</summary>
    public Matrix4x4 SimulationToWorld => main.simulationSpace == ParticleSimulationSpace.World ? Matrix4x4.Identity : Node.LocalToWorld;

    /// <summary>What a particle's size is multiplied by to draw it in the world (local simulation follows the node's scale).</summary>
    public float SizeToWorld
    {
        get
        {
            if (main.simulationSpace == ParticleSimulationSpace.World) return 1f;
            var s = Node.LossyScale;
            return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    // ---- control ------------------------------------------------------------------------------------

    /// <summary>Starts playing, or starts the cycle again when it already plays (living particles stay).</summary>
    public void Play(bool withChildren = true)
    {
        if (!withChildren)
        {
            PlaySelf();
            return;
        }
        var list = TakeScratch();
        try
        {
            for (int i = 0; i < list.Count; i++) list[i].PlaySelf();
        }
        finally
        {
            list.Clear();
        }
    }

    /// <summary>Stops emitting and playing; with <see cref="ParticleStopBehavior.StopEmittingAndClear"/> the particles go too.</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior stopBehavior = ParticleStopBehavior.StopEmitting)
    {
        if (!withChildren)
        {
            StopSelf(stopBehavior);
            return;
        }
        var list = TakeScratch();
        try
        {
            for (int i = 0; i < list.Count; i++) list[i].StopSelf(stopBehavior);
        }
        finally
        {
            list.Clear();
        }
    }

    /// <summary>Removes every particle; playing and emitting go on as they were.</summary>
    public void Clear(bool withChildren = true)
    {
        if (!withChildren)
        {
            count = 0;
            return;
        }
        var list = TakeScratch();
        try
        {
            for (int i = 0; i < list.Count; i++) list[i].count = 0;
        }
        finally
        {
            list.Clear();
        }
    }

    /// <summary>Emits <paramref name="particleCount"/> particles now, whether playing or not.</summary>
    public void Emit(int particleCount)
    {
        if (particleCount <= 0) return;
        var matrix = Node.LocalToWorld;
        var shapeMatrix = ShapeMatrix();
        float cycle = main.duration > 0f ? time / main.duration : 0f;
        for (int i = 0; i < particleCount; i++)
            if (!EmitOne(matrix, shapeMatrix, cycle)) break;
    }

    // The self-and-descendants list; one per thread, handed back cleared. Nothing called while it is
    // in use reaches another withChildren call, so one list is enough.
    List<ParticleSystem> TakeScratch()
    {
        var list = scratch ??= new List<ParticleSystem>(8);
        list.Clear();
        if (Node.ActiveInHierarchy) Node.GetComponentsInChildren(list);
        else list.Add(this);
        return list;
    }

    void PlaySelf()
    {
        if (IsDestroyed) return;
        playing = true;
        emitting = true;
        time = 0f;
        rateCarry = 0f;
        delayLeft = MathF.Max(0f, main.startDelay);
        var bursts = emission.bursts ?? [];
        if (burstFired.Length != bursts.Length) burstFired = new int[bursts.Length];
        else Array.Clear(burstFired);
    }

    void StopSelf(ParticleStopBehavior stopBehavior)
    {
        playing = false;
        emitting = false;
        if (stopBehavior == ParticleStopBehavior.StopEmittingAndClear) count = 0;
    }

    // ---- simulation -----------------------------------------------------------------------------------

    /// <summary>One step of <paramref name="dt"/> game seconds: age, move and colour the particles, then emit.</summary>
    internal void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        if (count > 0) Advance(dt);
        if (emitting) Emission(dt);
        if (playing && !emitting && count == 0) playing = false;
    }

    void Advance(float dt)
    {
        Vec3 g = gravity * main.gravityModifier;
        if (main.simulationSpace == ParticleSimulationSpace.Local && g != Vec3.Zero)
            g = Node.InverseTransformDirection(g);
        bool byLife = colorOverLifetime.enabled;
        bool bySpeed = colorBySpeed.enabled;
        bool sizeByLife = sizeOverLifetime.enabled;
        var speedRange = colorBySpeed.range;

        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f) continue;
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            Look(ref p, byLife, bySpeed, sizeByLife, speedRange);
            if (kept != i) particles[kept] = p;
            kept++;
        }
        count = kept;
    }

    void Look(ref Particle p, bool byLife, bool bySpeed, bool sizeByLife, Vec2 speedRange)
    {
        float age = p.NormalizedAge;
        var c = p.startColor;
        if (byLife && colorOverLifetime.color is { } life) c *= life.Evaluate(age, p.random);
        if (bySpeed && colorBySpeed.color is { } speed)
            c *= speed.Evaluate(MathX.InverseLerp(speedRange.X, speedRange.Y, p.velocity.Length()), p.random);
        p.color = c;
        p.size = sizeByLife ? p.startSize * (sizeOverLifetime.start + (sizeOverLifetime.end - sizeOverLifetime.start) * age) : p.startSize;
    }

    void Emission(float dt)
    {
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;
            dt = -delayLeft;
            delayLeft = 0f;
        }
        float duration = MathF.Max(main.duration, 1e-4f);
        var matrix = Node.LocalToWorld;
        var shapeMatrix = ShapeMatrix();
        float from = time;
        float to = time + dt;
        // A long frame may span several cycles of a short looping system; a few are enough to catch up.
        for (int wraps = 0; wraps < 16; wraps++)
        {
            float end = MathF.Min(to, duration);
            EmitOverTime(end - from, matrix, shapeMatrix, duration, from);
            EmitBursts(end, matrix, shapeMatrix, duration);
            if (to < duration)
            {
                time = to;
                return;
            }
            if (!main.looping)
            {
                time = duration;
                emitting = false;
                return;
            }
            to -= duration;
            from = 0f;
            time = 0f;
            Array.Clear(burstFired);
        }
        time = MathF.Min(to, duration);
    }

    void EmitOverTime(float span, in Matrix4x4 matrix, in Matrix4x4 shapeMatrix, float duration, float from)
    {
        if (!emission.enabled || !(emission.rateOverTime > 0f) || !(span > 0f)) return;
        rateCarry += emission.rateOverTime * span;
        int n = (int)rateCarry;
        rateCarry -= n;
        for (int i = 0; i < n; i++)
            if (!EmitOne(matrix, shapeMatrix, (from + span * (i + 1) / n) / duration)) break;
    }

    void EmitBursts(float end, in Matrix4x4 matrix, in Matrix4x4 shapeMatrix, float duration)
    {
        var bursts = emission.bursts;
        if (!emission.enabled || bursts is null || bursts.Length == 0) return;
        if (burstFired.Length != bursts.Length) Array.Resize(ref burstFired, bursts.Length);
        for (int b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            float interval = burst.cycles == 1 ? 0f : MathF.Max(burst.interval, 0.01f);
            while ((burst.cycles <= 0 || burstFired[b] < burst.cycles))
            {
                float at = burst.time + burstFired[b] * interval;
                if (at > end || at > duration) break;
                burstFired[b]++;
                for (int i = 0; i < burst.count; i++)
                    if (!EmitOne(matrix, shapeMatrix, at / duration)) break;
            }
        }
    }

    Matrix4x4 ShapeMatrix() =>
        Matrix4x4.CreateScale(shape.scale) * Matrix4x4.CreateFromQuaternion(QuatX.Euler(shape.rotation)) * Matrix4x4.CreateTranslation(shape.position);

    bool EmitOne(in Matrix4x4 nodeMatrix, in Matrix4x4 shapeMatrix, float cycleTime)
    {
        int max = Math.Max(0, main.maxParticles);
        if (count >= max) return false;
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(max, Math.Max(16, particles.Length * 2)));

        var random = World.Looks;
        Sample(random, out var localPosition, out var localDirection);
        localPosition = Vec3.Transform(localPosition, shapeMatrix);
        localDirection = Vec3.TransformNormal(localDirection, shapeMatrix);
        float length = localDirection.Length();
        localDirection = length > 1e-6f ? localDirection / length : Vec3.UnitZ;

        ref var p = ref particles[count++];
        float speed = main.startSpeed.Evaluate(random);
        float size = main.startSize.Evaluate(random);
        if (main.simulationSpace == ParticleSimulationSpace.World)
        {
            p.position = Vec3.Transform(localPosition, nodeMatrix);
            p.velocity = Vec3.TransformNormal(localDirection * speed, nodeMatrix);
            size *= SizeToWorldOf(Node.LossyScale);
        }
        else
        {
            p.position = localPosition;
            p.velocity = localDirection * speed;
        }
        p.startLifetime = MathF.Max(main.startLifetime.Evaluate(random), 1e-4f);
        p.remainingLifetime = p.startLifetime;
        p.startSize = size;
        p.random = random.Value;
        p.startColor = main.startColor?.Evaluate(MathX.Clamp01(cycleTime), random.Value) ?? ColorRGBA.White;
        Look(ref p, colorOverLifetime.enabled, colorBySpeed.enabled, sizeOverLifetime.enabled, colorBySpeed.range);
        return true;
    }

    static float SizeToWorldOf(Vec3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    // A start point and direction in the shape's own space.
    void Sample(Rng random, out Vec3 position, out Vec3 direction)
    {
        position = Vec3.Zero;
        direction = Vec3.UnitZ;
        if (!shape.enabled) return;
        float radius = shape.radius;
        float thickness = MathX.Clamp01(shape.radiusThickness);
        switch (shape.shapeType)
        {
            case ParticleShapeType.Sphere:
            case ParticleShapeType.Hemisphere:
            {
                direction = random.OnUnitSphere;
                if (shape.shapeType == ParticleShapeType.Hemisphere) direction.Z = MathF.Abs(direction.Z);
                float inner = 1f - thickness;
                float r = MathF.Cbrt(inner * inner * inner + (1f - inner * inner * inner) * random.Value);
                position = direction * (r * radius);
                break;
            }
            case ParticleShapeType.Circle:
            {
                float phi = random.Value * shape.arc * MathX.DEG2RAD;
                float r = DiscRadius(random, thickness);
                direction = new Vec3(MathF.Cos(phi), MathF.Sin(phi), 0f);
                position = direction * (r * radius);
                break;
            }
            case ParticleShapeType.Cone:
            {
                float phi = random.Value * shape.arc * MathX.DEG2RAD;
                float r = DiscRadius(random, thickness);
                float spread = shape.angle * MathX.DEG2RAD;
                float tilt;
                float azimuth = phi;
                if (radius > 1e-5f)
                {
                    position = new Vec3(MathF.Cos(phi) * r * radius, MathF.Sin(phi) * r * radius, 0f);
                    tilt = spread * r;
                }
                else
                {
                    // A point source: directions spread over the cone itself.
                    tilt = spread * DiscRadius(random, 1f);
                    azimuth = random.Value * MathF.Tau;
                }
                float sin = MathF.Sin(tilt);
                direction = new Vec3(sin * MathF.Cos(azimuth), sin * MathF.Sin(azimuth), MathF.Cos(tilt));
                break;
            }
            case ParticleShapeType.Box:
            {
                var half = shape.boxSize * 0.5f;
                position = new Vec3((random.Value * 2f - 1f) * half.X, (random.Value * 2f - 1f) * half.Y, (random.Value * 2f - 1f) * half.Z);
                break;
            }
            case ParticleShapeType.Mesh:
                SampleMesh(random, ref position, ref direction);
                break;
        }
    }

    static float DiscRadius(Rng random, float thickness)
    {
        float inner = 1f - thickness;
        return MathF.Sqrt(inner * inner + (1f - inner * inner) * random.Value);
    }

    void SampleMesh(Rng random, ref Vec3 position, ref Vec3 direction)
    {
        var mesh = shape.mesh;
        if (mesh is null || mesh.VertexCount == 0) return;
        var vertices = mesh.VertexSpan;
        var normals = mesh.NormalSpan;
        var indices = mesh.IndexSpan;
        if (shape.meshShapeType == ParticleMeshShapeType.Triangle && indices.Length >= 3)
        {
            int t = Math.Min(indices.Length / 3 - 1, (int)(random.Value * (indices.Length / 3)));
            var a = vertices[indices[t * 3]];
            var b = vertices[indices[t * 3 + 1]];
            var c = vertices[indices[t * 3 + 2]];
            float u = random.Value;
            float v = random.Value;
            if (u + v > 1f)
            {
                u = 1f - u;
                v = 1f - v;
            }
            position = a + (b - a) * u + (c - a) * v;
            var n = Vec3.Cross(b - a, c - a);
            direction = n.LengthSquared() > 1e-12f ? Vec3.Normalize(n) : Vec3.UnitZ;
            return;
        }
        int i = Math.Min(vertices.Length - 1, (int)(random.Value * vertices.Length));
        position = vertices[i];
        direction = i < normals.Length && normals[i].LengthSquared() > 1e-12f ? normals[i] : Vec3.UnitZ;
    }

    // ---- life cycle -----------------------------------------------------------------------------------

    // Systems up to this many particles get their whole array when first enabled (made with the
    // object), so their plays never grow it; bigger ones grow as they fill.
    const int PRESIZED_MAX = 256;

    protected internal override void OnEnable()
    {
        if (particles.Length == 0 && main.maxParticles is > 0 and <= PRESIZED_MAX) particles = new Particle[main.maxParticles];
        World.Particles.Add(this);
        if (main.playOnAwake) PlaySelf();
    }

    protected internal override void OnDisable()
    {
        World.Particles.Remove(this);
        StopSelf(ParticleStopBehavior.StopEmittingAndClear);
    }
}

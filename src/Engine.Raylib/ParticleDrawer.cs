using System.Numerics;
using Engine.Particles;
using Engine.Rendering;

namespace Engine.Raylib;

/// <summary>
/// Every living particle of a world as a quad facing the camera, gathered from all systems, sorted back to
/// front and written into one batch. Grows its buffers to the most particles seen at once, then allocates
/// nothing.
/// </summary>
sealed class ParticleDrawer
{
    struct Item
    {
        public Vec3 centre, halfX, halfY;
        public ColorRGBA color;
        public float kind, parameter, seed;
    }

    Item[] items = new Item[256];
    float[] keys = new float[256];
    int[] order = new int[256];

    /// <summary>The number of particles written by the last <see cref="Draw"/>.</summary>
    public int LastCount { get; private set; }

    public void Draw(ParticleWorld world, Camera camera, EffectBatch batch)
    {
        var eye = camera.Node.Position;
        var forward = camera.Node.Forward;
        var right = camera.Node.Right;
        var up = camera.Node.Up;
        float near = camera.NearClipPlane;
        int n = 0;
        var systems = world.Systems;
        for (int s = 0; s < systems.Count; s++)
        {
            var system = systems[s];
            if (system.ParticleCount == 0) continue;
            var renderer = system.Node.GetComponent<ParticleRenderer>();
            if (renderer is not null && !renderer.Enabled) continue;
            var look = renderer?.Look ?? ParticleLook.Drop;
            bool local = system.main.simulationSpace == ParticleSimulationSpace.Local;
            var matrix = local ? system.SimulationToWorld : Matrix4x4.Identity;
            float sizeScale = system.SizeToWorld * 0.5f;
            float kind = KindOf(look);
            float ring = renderer?.RingWidth ?? 0.25f;
            float lengthScale = renderer?.LengthScale ?? 2f;
            float speedScale = renderer?.SpeedScale ?? 0f;
            var particles = system.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                float half = p.size * sizeScale;
                if (!(half > 0f) || !(p.color.a > 0.004f)) continue;
                var centre = local ? Vec3.Transform(p.position, matrix) : p.position;
                float depth = Vec3.Dot(centre - eye, forward);
                if (depth < near) continue;
                if (n == items.Length) Grow();
                ref var item = ref items[n];
                item.centre = centre;
                item.color = p.color;
                item.kind = kind;
                item.parameter = ring;
                item.seed = p.random;
                if (look == ParticleLook.Streak)
                {
                    var velocity = local ? Vec3.TransformNormal(p.velocity, matrix) : p.velocity;
                    // Along the motion as seen on screen; a particle moving at the camera shows as a dot.
                    var across = velocity - forward * Vec3.Dot(velocity, forward);
                    float speed = across.Length();
                    var along = speed > 1e-4f ? across / speed : up;
                    var side = Vec3.Cross(along, forward);
                    item.halfX = along * (half * lengthScale + velocity.Length() * speedScale);
                    item.halfY = side * half;
                }
                else
                {
                    // Brought forward by its own radius (and shrunk to match), so a big flat particle near
                    // the ground or a wall is not cut by it.
                    float shift = MathF.Min(half, depth - near);
                    float k = shift > 0f ? (depth - shift) / depth : 1f;
                    item.centre = eye + (centre - eye) * k;
                    item.halfX = right * (half * k);
                    item.halfY = up * (half * k);
                }
                keys[n] = -depth;
                order[n] = n;
                n++;
            }
        }
        Array.Sort(keys, order, 0, n);
        for (int i = 0; i < n; i++)
        {
            ref readonly var item = ref items[order[i]];
            batch.Quad(item.centre, item.halfX, item.halfY, item.color, item.kind, item.parameter, item.seed);
        }
        LastCount = n;
    }

    static float KindOf(ParticleLook look) => look switch
    {
        ParticleLook.Soft => EffectShaders.SOFT,
        ParticleLook.Streak => EffectShaders.STREAK,
        ParticleLook.Flash => EffectShaders.FLASH,
        ParticleLook.Ring => EffectShaders.RING,
        ParticleLook.Chip => EffectShaders.SQUARE,
        _ => EffectShaders.CIRCLE,
    };

    void Grow()
    {
        int size = items.Length * 2;
        Array.Resize(ref items, size);
        Array.Resize(ref keys, size);
        Array.Resize(ref order, size);
    }
}

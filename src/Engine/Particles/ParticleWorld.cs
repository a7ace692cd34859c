namespace Engine.Particles;

/// <summary>
/// The enabled particle systems and trails of a world, advanced once a frame after navigation and
/// animation, by the frame's game time. Reached as <c>world.Particles</c>; the drawing backend reads the
/// same lists. A failing system is logged and the others still advance.
/// </summary>
public sealed class ParticleWorld
{
    readonly SlotList<ParticleSystem> systems = new();
    readonly SlotList<Trail> trails = new();

    internal ParticleWorld(World world)
    {
        World = world;
        world.AfterAnimation += OnAfterAnimation;
    }

    public World World { get; }

    /// <summary>Enabled systems on active nodes. The order is not meaningful.</summary>
    public IReadOnlyList<ParticleSystem> Systems => systems.Items;

    /// <summary>Enabled trails on active nodes. The order is not meaningful.</summary>
    public IReadOnlyList<Trail> Trails => trails.Items;

    /// <summary>Living particles of every enabled system.</summary>
    public int ParticleCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < systems.Count; i++) n += systems[i].ParticleCount;
            return n;
        }
    }

    void OnAfterAnimation(World world, float dt) => Update(dt);

    /// <summary>Advances every system and trail by <paramref name="dt"/> game seconds (the frame does this).</summary>
    internal void Update(float dt)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            try { s.Simulate(dt); }
            catch (Exception e) { World.LogException(e, s, "particle simulation"); }
        }
        for (int i = 0; i < trails.Count; i++)
        {
            var t = trails[i];
            try { t.Simulate(); }
            catch (Exception e) { World.LogException(e, t, "trail simulation"); }
        }
    }

    internal void Add(ParticleSystem system) => systems.Add(system);
    internal void Remove(ParticleSystem system) => systems.Remove(system);
    internal void Add(Trail trail) => trails.Add(trail);
    internal void Remove(Trail trail) => trails.Remove(trail);
}

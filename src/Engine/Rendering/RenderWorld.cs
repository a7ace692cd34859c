namespace Engine.Rendering;

/// <summary>
/// What a world draws: its enabled cameras and mesh renderers, the light and sky, and the backend that
/// turns them into pixels (none headless). Reached as <c>world.Rendering</c>.
/// </summary>
public sealed class RenderWorld
{
    readonly List<Camera> cameras = new();
    readonly List<MeshRenderer> renderers = new();
    readonly List<SpriteRenderer> sprites = new();
    readonly List<WorldText> texts = new();

    internal RenderWorld(World world)
    {
        World = world;
    }

    public static RenderWorld Of(World world) => world.Rendering;

    public World World { get; }

    /// <summary>The window backend while a window host draws this world; none headless.</summary>
    public IRenderBackend? Backend { get; set; }

    public Lighting Lighting { get; } = new();

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Enabled mesh renderers on active nodes. The order is not meaningful.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    /// <summary>Enabled sprites on active nodes. The order is not meaningful.</summary>
    public IReadOnlyList<SpriteRenderer> Sprites => sprites;

    /// <summary>Enabled world texts on active nodes. The order is not meaningful.</summary>
    public IReadOnlyList<WorldText> Texts => texts;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera, else none.</summary>
    public Camera? Main
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].Node.Tag == Camera.MAIN_CAMERA_TAG) return cameras[i];
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    internal void Add(Camera camera)
    {
        if (!cameras.Contains(camera)) cameras.Add(camera);
    }

    internal void Remove(Camera camera) => cameras.Remove(camera);

    internal void Add(MeshRenderer renderer)
    {
        if (renderer.registeredSlot >= 0) return;
        renderer.registeredSlot = renderers.Count;
        renderers.Add(renderer);
    }

    internal void Remove(MeshRenderer renderer)
    {
        int slot = renderer.registeredSlot;
        if (slot < 0) return;
        // Swap with the last so removal stays cheap when pools switch many objects off.
        int last = renderers.Count - 1;
        if (slot != last)
        {
            renderers[slot] = renderers[last];
            renderers[slot].registeredSlot = slot;
        }
        renderers.RemoveAt(last);
        renderer.registeredSlot = -1;
    }

    internal void Add(SpriteRenderer sprite) => Register(sprites, sprite, ref sprite.registeredSlot);

    internal void Remove(SpriteRenderer sprite)
    {
        int slot = sprite.registeredSlot;
        if (Unregister(sprites, ref sprite.registeredSlot) is { } moved) moved.registeredSlot = slot;
    }

    internal void Add(WorldText text) => Register(texts, text, ref text.registeredSlot);

    internal void Remove(WorldText text)
    {
        int slot = text.registeredSlot;
        if (Unregister(texts, ref text.registeredSlot) is { } moved) moved.registeredSlot = slot;
    }

    static void Register<T>(List<T> list, T item, ref int slot)
    {
        if (slot >= 0) return;
        slot = list.Count;
        list.Add(item);
    }

    // Swaps the last into the freed place and returns it (its slot is the caller's to fix), or none.
    static T? Unregister<T>(List<T> list, ref int slot) where T : class
    {
        int at = slot;
        if (at < 0) return null;
        slot = -1;
        int last = list.Count - 1;
        T? moved = null;
        if (at != last)
        {
            moved = list[last];
            list[at] = moved;
        }
        list.RemoveAt(last);
        return moved;
    }
}

/// <summary>The sky and the one directional light of the world, plus a cool ambient term.</summary>
public sealed class Lighting
{
    /// <summary>The direction the sunlight travels (from the light towards the scene); kept normalised.</summary>
    public Vec3 SunDirection
    {
        get => sunDirection;
        set => sunDirection = value.LengthSquared() > 1e-12f ? Vec3.Normalize(value) : -Vec3.UnitY;
    }

    Vec3 sunDirection = Vec3.Normalize(new Vec3(0.5f, -1f, 0.7f));

    public ColorRGBA SunColor { get; set; } = new(1f, 0.9f, 0.75f);
    public float SunIntensity { get; set; } = 0.6f;
    public ColorRGBA AmbientColor { get; set; } = new(0.56f, 0.59f, 0.64f);

    /// <summary>Top and bottom of the sky's vertical gradient.</summary>
    public ColorRGBA SkyTop { get; set; } = ColorRGBA.FromHex("#BFE3F7");
    public ColorRGBA SkyBottom { get; set; } = ColorRGBA.FromHex("#EAF6FD");

    /// <summary>Height of the ground that blob shadows lie on.</summary>
    public float ShadowPlaneHeight { get; set; }

    /// <summary>Opacity of a blob shadow at its centre (0 switches them off).</summary>
    public float ShadowOpacity { get; set; } = 0.22f;
}

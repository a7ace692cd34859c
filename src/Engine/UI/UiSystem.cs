namespace Engine.UI;

/// <summary>
/// The interface of one world: its canvases, the pointer input and event system, the font metrics and
/// the draw list. Made on first use (<c>world.Ui</c>); it delivers pointer events at step 5 of every frame.
/// </summary>
public sealed class UiSystem
{
    readonly List<Canvas> canvases = new(); // by first registration
    readonly List<Canvas> ordered = new();
    int nextRegistration;
    IFontMetrics fontMetrics = EstimatedFontMetrics.Instance;

    internal UiSystem(World world)
    {
        World = world;
        Pointer = new PointerInput(this);
        Events = new EventSystem(this);
        DrawList = new DrawList(this);
        world.DeliverPointerEvents += OnDeliverPointerEvents;
    }

    public static UiSystem For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Ui;
    }

    public World World { get; }

    /// <summary>Where the backend and tests put presses, moves and releases.</summary>
    public PointerInput Pointer { get; }

    /// <summary>Finds receivers and delivers pointer events to them.</summary>
    public EventSystem Events { get; }

    /// <summary>The draw commands of the last <see cref="BuildDrawList"/>.</summary>
    public DrawList DrawList { get; }

    /// <summary>Measures texts; the headless estimate until the backend sets its font's.</summary>
    public IFontMetrics FontMetrics
    {
        get => fontMetrics;
        set => fontMetrics = value ?? EstimatedFontMetrics.Instance;
    }

    /// <summary>The enabled canvases in drawing order: by sort order, then by creation.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return ordered;
        }
    }

    /// <summary>Pixels per canvas unit for the current screen (what every canvas uses).</summary>
    public float Scale => Canvas.ScaleFor(World.Screen.Width, World.Screen.Height);

    /// <summary>The canvas size in canvas units for the current screen.</summary>
    public Vec2 CanvasSize => new Vec2(World.Screen.Width, World.Screen.Height) / Scale;

    public Vec2 ScreenToCanvas(Vec2 pixels) => pixels / Scale;

    public Vec2 CanvasToScreen(Vec2 units) => units * Scale;

    /// <summary>Builds this frame's draw list (the backend calls it when it draws).</summary>
    public DrawList BuildDrawList()
    {
        DrawList.Build();
        return DrawList;
    }

    /// <summary>Brings every rectangle of every canvas up to date with its parent.</summary>
    public void UpdateLayout()
    {
        SortCanvases();
        for (int i = 0; i < ordered.Count; i++) LayoutTree(ordered[i].Node);
    }

    static void LayoutTree(Node node)
    {
        if (!node.ActiveInHierarchy) return;
        node.GetComponent<UiRect>()?.EnsureLayout();
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) LayoutTree(children[i]);
    }

    internal void Register(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        if (canvas.registrationIndex == 0) canvas.registrationIndex = ++nextRegistration;
        int at = canvases.Count;
        while (at > 0 && canvases[at - 1].registrationIndex > canvas.registrationIndex) at--;
        canvases.Insert(at, canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    void SortCanvases()
    {
        ordered.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            int at = ordered.Count;
            while (at > 0 && ordered[at - 1].sortOrder > c.sortOrder) at--;
            ordered.Insert(at, c);
        }
    }

    void OnDeliverPointerEvents(World world)
    {
        try
        {
            UpdateLayout();
            Events.DeliverQueued();
        }
        catch (Exception e)
        {
            world.LogException(e, null, "pointer events");
        }
    }
}

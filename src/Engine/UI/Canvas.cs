namespace Engine.UI;

/// <summary>
/// The root of an interface drawn over the screen. Its rectangle is laid out in canvas units: a
/// portrait reference of 1080 × 1920 scaled to the screen by matching width and height half and half,
/// so its size follows the window's shape. It is measured when it wakes and again on every resize.
/// Canvases draw in order of <see cref="sortOrder"/> (then of creation); a higher one is on top.
/// </summary>
public sealed class Canvas : Component
{
    public const float REFERENCE_WIDTH = 1080f;
    public const float REFERENCE_HEIGHT = 1920f;

    /// <summary>Drawing order among canvases: higher draws later, on top, and takes presses first.</summary>
    public int sortOrder;

    /// <summary>Raised after the canvas was measured again for a new screen size, with its new size in canvas units.</summary>
    public readonly GameEvent<Vec2> onResize = new();

    UiRect? rect;
    bool subscribed;
    internal int registrationIndex;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The canvas size in canvas units (the screen size divided by <see cref="Scale"/>).</summary>
    public Vec2 Size { get; private set; } = new(REFERENCE_WIDTH, REFERENCE_HEIGHT);

    /// <summary>The canvas's own rectangle, the root of its layout.</summary>
    public UiRect Rect => rect.Alive() ? rect : rect = Node.GetComponent<UiRect>() ?? Node.AddComponent<UiRect>();

    /// <summary>Pixels per canvas unit for a screen of the given size.</summary>
    public static float ScaleFor(float screenWidth, float screenHeight) =>
        MathF.Exp((MathF.Log(screenWidth / REFERENCE_WIDTH) + MathF.Log(screenHeight / REFERENCE_HEIGHT)) * 0.5f);

    protected internal override void Awake()
    {
        _ = Rect;
        Measure();
    }

    protected internal override void OnEnable()
    {
        if (!subscribed)
        {
            World.Screen.Resized += OnScreenResized;
            subscribed = true;
        }
        World.Ui.Register(this);
        Measure();
    }

    protected internal override void OnDisable()
    {
        if (subscribed)
        {
            World.Screen.Resized -= OnScreenResized;
            subscribed = false;
        }
        World.Ui.Unregister(this);
    }

    void OnScreenResized(Screen screen)
    {
        if (IsDestroyed) return;
        Measure();
        onResize.Invoke(Size);
    }

    /// <summary>Measures the canvas against the screen and lays its rectangle out at that size.</summary>
    public void Measure()
    {
        var screen = World.Screen;
        Scale = ScaleFor(screen.Width, screen.Height);
        Size = new Vec2(screen.Width / Scale, screen.Height / Scale);
        Rect.SetCanvasSize(Size);
    }

    /// <summary>Screen pixels (lower-left origin) to canvas units.</summary>
    public Vec2 ScreenToCanvas(Vec2 pixels) => pixels / Scale;

    /// <summary>Canvas units to screen pixels (lower-left origin).</summary>
    public Vec2 CanvasToScreen(Vec2 units) => units * Scale;

    /// <summary>A screen point in pixels (a camera's, for instance) as an interface position; z is kept.</summary>
    public Vec3 ScreenToCanvas(Vec3 pixels) => new(pixels.X / Scale, pixels.Y / Scale, pixels.Z);

    /// <summary>A viewport point (0..1 over the screen) as an interface position in canvas units.</summary>
    public Vec2 ViewportToCanvas(Vec2 viewport) => viewport * Size;
}

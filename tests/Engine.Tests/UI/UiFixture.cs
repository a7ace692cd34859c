using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A world with one canvas, and quick ways to put elements on it and press them.</summary>
public sealed class UiFixture : IDisposable
{
    readonly TestWorld test;

    public UiFixture(int width = 540, int height = 960)
    {
        test = new TestWorld(new WorldOptions { ScreenWidth = width, ScreenHeight = height, FixedDeltaTime = 1f });
        Canvas = new Node("Canvas").AddComponent<Canvas>();
    }

    public World World => test.World;
    public Canvas Canvas { get; }
    public UiSystem Ui => World.Ui;
    public PointerInput Pointer => World.Ui.Pointer;

    /// <summary>A node with a rectangle placed by its lower-left corner in canvas units (anchored at the parent's lower left).</summary>
    public UiRect Rect(string name, float x, float y, float w, float h, Node? parent = null)
    {
        var rect = UiRect.Create(name, parent ?? Canvas.Node);
        rect.Anchor = Vec2.Zero;
        rect.Pivot = Vec2.Zero;
        rect.SizeDelta = new Vec2(w, h);
        rect.AnchoredPosition = new Vec2(x, y);
        return rect;
    }

    public T Add<T>(string name, float x, float y, float w, float h, Node? parent = null) where T : Component, new() =>
        Rect(name, x, y, w, h, parent).Node.AddComponent<T>();

    public Button Button(string name, float x, float y, float w, float h, Node? parent = null, List<string>? clicks = null)
    {
        var rect = Rect(name, x, y, w, h, parent);
        rect.Node.AddComponent<Image>().sprite = UiSprite.RoundedRect(20);
        var button = rect.Node.AddComponent<Button>();
        if (clicks is not null) button.onClick.AddListener(() => clicks.Add(name));
        return button;
    }

    /// <summary>Converts canvas units to pixels for the current screen.</summary>
    public Vec2 Px(float x, float y) => Ui.CanvasToScreen(new Vec2(x, y));

    public void Frame(int count = 1) => test.Frames(count);

    /// <summary>Press and release at canvas points, each in its own frame.</summary>
    public void Tap(float x, float y)
    {
        Pointer.Press(Px(x, y));
        Frame();
        Pointer.Release(Px(x, y));
        Frame();
    }

    public void Dispose() => test.Dispose();
}

/// <summary>Writes every pointer event it gets into a journal, with the pointer position in pixels.</summary>
public sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> journal = new();
    public PointerEventData? held;

    void Note(string what, PointerEventData e) => journal.Add($"{Node.Name}.{what}");

    public void OnPointerDown(PointerEventData e)
    {
        held = e;
        Note("down", e);
    }

    public void OnPointerUp(PointerEventData e) => Note("up", e);
    public void OnPointerClick(PointerEventData e) => Note("click", e);
    public void OnBeginDrag(PointerEventData e) => Note($"begin({e.Delta.X:0},{e.Delta.Y:0})", e);
    public void OnDrag(PointerEventData e) => Note($"drag({e.Delta.X:0},{e.Delta.Y:0})", e);
    public void OnEndDrag(PointerEventData e) => Note("end", e);
}

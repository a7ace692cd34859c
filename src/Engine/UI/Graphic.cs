namespace Engine.UI;

/// <summary>
/// Something the interface draws on a node's rectangle, with a colour whose opacity the canvas groups
/// above it multiply. Whether it takes presses is <see cref="RaycastTarget"/>.
/// </summary>
public abstract class Graphic : Component
{
    public ColorRGBA color = ColorRGBA.White;

    UiRect? rect;

    /// <summary>The rectangle this graphic fills (added with the graphic when the node has none).</summary>
    public UiRect UiRect => rect.Alive() ? rect : rect = Node.GetComponent<UiRect>() ?? Node.AddComponent<UiRect>();

    /// <summary>Whether presses on this graphic reach its node.</summary>
    public virtual bool RaycastTarget => false;

    /// <summary>The colour with the opacity of every canvas group above multiplied in.</summary>
    public ColorRGBA EffectiveColor
    {
        get
        {
            var c = color;
            c.a *= CanvasGroup.EffectiveAlphaOf(Node);
            return c;
        }
    }

    protected internal override void Awake() => _ = UiRect;
}

/// <summary>An invisible area that takes presses: a full-screen play area, for instance.</summary>
public sealed class NonDrawingGraphic : Graphic
{
    public override bool RaycastTarget => true;
}

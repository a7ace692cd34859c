using Engine.Tweening;

namespace Engine.UI;

/// <summary>
/// Tween shortcuts for the interface. Each tween's target is the component it changes, so
/// <c>World.Tweens.Kill(group)</c> finds it, and it stops quietly once that component is destroyed.
/// Start values are read when the tween starts.
/// </summary>
public static class UiTweens
{
    /// <summary>The group's opacity.</summary>
    public static TweenHandle TweenAlpha(this CanvasGroup group, float end, float duration) =>
        group.World.Tweens.To(() => group.alpha, v => group.alpha = v, end, duration).SetTarget(group);

    /// <summary>The graphic's colour, opacity included.</summary>
    public static TweenHandle TweenColor(this Graphic graphic, ColorRGBA end, float duration) =>
        graphic.World.Tweens.To(() => graphic.color, v => graphic.color = v, end, duration).SetTarget(graphic);

    /// <summary>The graphic's opacity alone; its red, green and blue stay as they are.</summary>
    public static TweenHandle TweenAlpha(this Graphic graphic, float end, float duration) =>
        graphic.World.Tweens.To(() => graphic.color.a, v => graphic.color.a = v, end, duration).SetTarget(graphic);

    public static TweenHandle TweenAnchoredPosition(this UiRect rect, Vec2 end, float duration) =>
        rect.World.Tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, duration).SetTarget(rect);

    /// <summary>The anchored x alone; y is left to whatever else moves it.</summary>
    public static TweenHandle TweenAnchoredPositionX(this UiRect rect, float end, float duration) =>
        rect.World.Tweens.To(() => rect.AnchoredPosition.X, v => rect.AnchoredPosition = rect.AnchoredPosition with { X = v }, end, duration).SetTarget(rect);

    /// <summary>The anchored y alone; x is left to whatever else moves it.</summary>
    public static TweenHandle TweenAnchoredPositionY(this UiRect rect, float end, float duration) =>
        rect.World.Tweens.To(() => rect.AnchoredPosition.Y, v => rect.AnchoredPosition = rect.AnchoredPosition with { Y = v }, end, duration).SetTarget(rect);

    public static TweenHandle TweenSizeDelta(this UiRect rect, Vec2 end, float duration) =>
        rect.World.Tweens.To(() => rect.SizeDelta, v => rect.SizeDelta = v, end, duration).SetTarget(rect);
}

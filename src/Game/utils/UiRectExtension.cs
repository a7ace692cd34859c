using Engine.UI;

/// <summary>Positions of one interface rectangle relative to another.</summary>
public static class UiRectExtension
{
    /// <summary>
    /// <paramref name="r"/>'s anchored position moved by the centre of <paramref name="point"/> (and every
    /// rectangle below it, hidden ones included) as seen in <paramref name="r"/>'s local space: where to anchor something
    /// beside <paramref name="r"/> so that it lands over <paramref name="point"/>.
    /// </summary>
    public static Vec2 RelativeAnchorPoint(this UiRect r, UiRect point)
    {
        if (r is null || point is null) return Vec2.Zero;
        return r.AnchoredPosition + UiRect.CalculateRelativeBounds(r, point, includeInactive: true).Center;
    }
}

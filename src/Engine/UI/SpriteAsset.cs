using Engine.Content;

namespace Engine.UI;

/// <summary>
/// A picture kept as content, for code that loads sprites by path: a shape or icon and its tint.
/// <c>{"type": "SpriteAsset", "sprite": {"shape": "Icon", "icon": "Coin"}, "color": "#F2C12E"}</c>.
/// </summary>
public sealed class SpriteAsset : DataAsset
{
    public UiSprite sprite = UiSprite.Rect;

    public ColorRGBA color = ColorRGBA.White;
}

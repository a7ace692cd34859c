namespace Engine.UI;

/// <summary>The shapes an image can draw, all made in code.</summary>
public enum UiShape
{
    /// <summary>A filled rectangle.</summary>
    Rect,

    /// <summary>A filled rectangle with rounded corners of <see cref="UiSprite.cornerRadius"/>.</summary>
    RoundedRect,

    /// <summary>A filled circle of the rectangle's smaller side, centred.</summary>
    Circle,

    /// <summary>A circle outline of <see cref="UiSprite.thickness"/>, centred.</summary>
    Ring,

    /// <summary>An icon drawn in code (<see cref="UiSprite.icon"/>), fitted into the rectangle's smaller side, centred.</summary>
    Icon,
}

/// <summary>The icons drawn in code.</summary>
public enum IconKind
{
    None,
    Gear,
    SpeakerOn,
    SpeakerOff,
    VibrateOn,
    VibrateOff,
    Coin,
    PointingHand,
    RestartArrow,
}

/// <summary>What an image draws: a shape with its measures, or a named icon. Plain data, compared by value.</summary>
[Serializable]
public struct UiSprite : IEquatable<UiSprite>
{
    public UiShape shape;
    public IconKind icon;

    /// <summary>Corner radius of a rounded rectangle, in canvas units (at most half the smaller side).</summary>
    public float cornerRadius;

    /// <summary>Line width of a ring, in canvas units.</summary>
    public float thickness;

    public UiSprite(UiShape shape, IconKind icon = IconKind.None, float cornerRadius = 0f, float thickness = 0f)
    {
        this.shape = shape;
        this.icon = icon;
        this.cornerRadius = cornerRadius;
        this.thickness = thickness;
    }

    public static UiSprite Rect => new(UiShape.Rect);
    public static UiSprite Circle => new(UiShape.Circle);

    public static UiSprite RoundedRect(float cornerRadius) => new(UiShape.RoundedRect, cornerRadius: cornerRadius);

    public static UiSprite Ring(float thickness) => new(UiShape.Ring, thickness: thickness);

    public static UiSprite Icon(IconKind icon) => new(UiShape.Icon, icon);

    /// <summary>An icon by its name ("gear", "speaker-on", "speaker-off", "vibrate-on", "vibrate-off", "coin", "hand", "restart").</summary>
    public static UiSprite Icon(string name) =>
        IconShapes.TryParse(name, out var kind)
            ? Icon(kind)
            : throw new ArgumentException($"Unknown icon '{name}'; the icons are {string.Join(", ", IconShapes.Names)}.", nameof(name));

    public static bool operator ==(UiSprite a, UiSprite b) => a.Equals(b);
    public static bool operator !=(UiSprite a, UiSprite b) => !a.Equals(b);

    public readonly bool Equals(UiSprite other) =>
        shape == other.shape && icon == other.icon && cornerRadius == other.cornerRadius && thickness == other.thickness;

    public override readonly bool Equals(object? obj) => obj is UiSprite s && Equals(s);
    public override readonly int GetHashCode() => HashCode.Combine(shape, icon, cornerRadius, thickness);

    public override readonly string ToString() => shape == UiShape.Icon ? $"Icon({IconShapes.NameOf(icon)})" : shape.ToString();
}

/// <summary>
/// A coloured shape or icon filling its rectangle. Images take presses only when
/// <see cref="raycastTarget"/> is set, so decorations never block the elements below them.
/// </summary>
public sealed class Image : Graphic
{
    public UiSprite sprite = UiSprite.Rect;

    /// <summary>Whether presses on this image reach its node.</summary>
    public bool raycastTarget;

    public override bool RaycastTarget => raycastTarget;
}

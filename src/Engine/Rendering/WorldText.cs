using Engine.Content;

namespace Engine.Rendering;

/// <summary>How the lines of a <see cref="WorldText"/> sit on its node.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Text standing in the world (a castle's lives): lines of <see cref="FontSize"/> world units high (times the
/// node's scale) in the node's x-y plane, centred on the node vertically and placed by
/// <see cref="Alignment"/> across it. It reads from the side its node's forward axis points to, so text
/// whose forward points at the camera reads the right way round. Drawn in <see cref="Color"/> with an
/// outline of <see cref="OutlineWidth"/> (a fraction of the size) in <see cref="OutlineColor"/>.
/// </summary>
public sealed class WorldText : Component, ISlotted
{
    [Stored] string text = "";
    [Stored] float fontSize = 1f;
    [Stored] ColorRGBA color = ColorRGBA.White;
    [Stored] ColorRGBA outlineColor = new(0.106f, 0.141f, 0.188f, 0.6f);
    [Stored] float outlineWidth = 0.08f;
    [Stored] TextAlignment alignment = TextAlignment.Center;
    [Stored] bool bold = true;
    internal int registeredSlot = -1;

    int ISlotted.RegistrySlot
    {
        get => registeredSlot;
        set => registeredSlot = value;
    }

    /// <summary>Changes whenever the text is set to something else.</summary>
    public int Version { get; private set; }

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (value == text) return;
            text = value;
            Version++;
        }
    }

    /// <summary>Height of a line in world units before the node's scale.</summary>
    public float FontSize
    {
        get => fontSize;
        set => fontSize = float.IsFinite(value) && value > 0f ? value : 1f;
    }

    public ColorRGBA Color
    {
        get => color;
        set => color = value;
    }

    public ColorRGBA OutlineColor
    {
        get => outlineColor;
        set => outlineColor = value;
    }

    /// <summary>Outline thickness as a fraction of the font size; 0 draws none.</summary>
    public float OutlineWidth
    {
        get => outlineWidth;
        set => outlineWidth = MathF.Max(0f, value);
    }

    public TextAlignment Alignment
    {
        get => alignment;
        set => alignment = value;
    }

    public bool Bold
    {
        get => bold;
        set => bold = value;
    }

    protected internal override void OnEnable() => World.Rendering.Add(this);

    protected internal override void OnDisable() => World.Rendering.Remove(this);
}

using Engine;
using Engine.Rendering;
using Engine.Tweening;

/// <summary>
/// A pooled splash mark: each time it is activated it shows for half a second, fades out over one
/// second and deactivates itself, which hands it back to its pool. Needs a <see cref="SpriteRenderer"/>.
/// </summary>
/// <remarks>
/// The fade starts from the sprite's colour when the wait ends (its user colours it right after
/// activation) and ends at the colour read at activation with alpha 0. A fade still running from an
/// earlier activation is left to finish.
/// </remarks>
public class Splash : Component
{
    public const float FADE_DELAY = 0.5f;
    public const float FADE_TIME = 1f;

    [NonSerialized] public TweenHandle? colorTween;

    SpriteRenderer? sprite;
    Func<ColorRGBA>? readColor;
    Action<ColorRGBA>? writeColor;
    Action? faded;

    protected override void Awake()
    {
        sprite = GetComponent<SpriteRenderer>();
        if (sprite is null) World.Log.Write(LogLevel.Error, $"Splash on '{Node.Path}' has no SpriteRenderer to fade.", this);
        readColor = () => sprite!.Color;
        writeColor = c => sprite!.Color = c;
        faded = () =>
        {
            if (!Node.IsDestroyed) Node.SetActive(false);
        };
    }

    protected override void OnEnable()
    {
        if (sprite is null) return;
        var end = sprite.Color with { a = 0f };
        colorTween = World.Tweens.To(readColor!, writeColor!, end, FADE_TIME)
            .SetDelay(FADE_DELAY)
            .SetTarget(sprite)
            .OnComplete(faded);
    }

    protected override void OnDestroy()
    {
        colorTween?.Kill(false);
    }
}

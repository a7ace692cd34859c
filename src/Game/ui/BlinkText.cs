using Engine;
using Engine.Tweening;
using Engine.UI;

namespace BrioTemplate;

/// <summary>Makes an element pulse in size, or blink in opacity, for ever, on game time.</summary>
public class BlinkText : Component
{
    /// <summary>Blink by opacity (down to 0.3) instead of pulsing by size (up to 1.2).</summary>
    public bool fadeOut;

    protected override void Start()
    {
        if (fadeOut)
        {
            var graphic = GetComponent<Text>() ?? GetComponent<Graphic>();
            if (graphic is null)
            {
                World.Log.Write(LogLevel.Error, $"BlinkText on '{Node.Path}' blinks by opacity but its node has no text or other graphic.", this);
                return;
            }
            graphic.TweenAlpha(0.3f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        }
        else
        {
            var rect = GetComponent<UiRect>() ?? Node.AddComponent<UiRect>();
            rect.Pivot = new Vec2(0.5f, 0.5f);
            Node.TweenLocalScale(1.2f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetTarget(rect);
        }
    }
}

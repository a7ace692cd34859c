/*
 * Checks BlinkText in both modes by sampling the label's scale or its text opacity at chosen
 * frames of a cycle that takes 60 frames out and 60 back.
 */
using BrioTemplate;
using Engine;
using Engine.UI;

namespace Game.Tests.UI;

public class BlinkTextTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void It_pulses_to_1_2_in_size_or_blinks_down_to_0_3_opacity_over_a_second_and_back_for_ever(bool fadeOut)
    {
        using var game = new GameWorld();
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        var rect = UiRect.Create("Label", canvas.Node);
        // An off-centre pivot, so that the pulse's move to the middle can be seen.
        rect.Pivot = new Vec2(0f, 1f);
        var text = rect.Node.AddComponent<Text>();
        // Inactive while fadeOut is set, so the component wakes with its mode already chosen.
        rect.Node.SetActive(false);
        rect.Node.AddComponent<BlinkText>().fadeOut = fadeOut;
        rect.Node.SetActive(true);

        float Value() => fadeOut ? text.color.a : rect.Node.LocalScale.X;
        float rest = 1f, far = fadeOut ? 0.3f : 1.2f;
        // Half of the way out: 1.1 for the scale, 0.65 for the opacity.
        game.Frames(30); // it starts blinking in its first frame
        Assert.Equal((rest + far) / 2f, Value(), 2); // linear
        game.Frames(30);
        Assert.Equal(far, Value(), 2);
        game.Frames(60);
        Assert.Equal(rest, Value(), 2);
        // Five more whole cycles, so the value must be back at rest.
        game.Frames(600);
        Assert.Equal(rest, Value(), 2);

        // Pulsing scales about the middle; a blink leaves the layout alone.
        Assert.Equal(fadeOut ? new Vec2(0f, 1f) : new Vec2(0.5f), rect.Pivot);
        if (fadeOut) Assert.Equal(Vec3.One, rect.Node.LocalScale);
        else Assert.Equal(1f, text.color.a);
    }
}

/*
 * Tests that ParticleColorChanger moves the colours of a particle effect to the hue of a given
 * colour and leaves the rest of them alone. Effect builds the subject: a node with a system whose
 * start colour and two gradients are known, and a changer with chosen switches. Each test calls
 * ChangeColor on one changer and reads the settings back from the systems, without playing them.
 * The later tests cover repeated colours and how a change travels down the node tree.
 */
using Engine;
using Engine.Particles;

namespace Game.Tests.Effects;

public class ParticleColorChangerTests : IDisposable
{
    /// <summary>
    /// Fully saturated and bright, so a start colour's own saturation and brightness are what
    /// decide the outcome.
    /// </summary>
    static readonly ColorRGBA green = new(0f, 1f, 0f, 1f);
    static readonly ColorRGBA blue = new(0f, 0f, 1f, 1f);
    static readonly ColorRGBA red = new(1f, 0f, 0f, 1f);

    readonly GameWorld game = new();

    public void Dispose() => game.Dispose();

    /// <summary>An effect node: a start colour, two gradients and a changer with the given switches.</summary>
    static (ParticleSystem system, ParticleColorChanger changer) Effect(string name, Node? parent = null, bool start = true, bool speed = true, bool lifetime = true)
    {
        var node = new Node(name, parent);
        var system = node.AddComponent<ParticleSystem>();
        // The tests read settings and not particles, so nothing needs to be emitted.
        system.main.playOnAwake = false;
        // Hue 0, saturation 0.5 and value 0.5: a new hue only moves the 0.5 to another channel,
        // giving (0.25, 0.5, 0.25) for green and (0.25, 0.25, 0.5) for blue.
        system.main.startColor = new ParticleColor(new ColorRGBA(0.5f, 0.25f, 0.25f, 0.6f));
        // The keys cover a light colour, white without saturation and a blue one. Their uneven
        // times and the separate alpha keys would show if the gradient were rebuilt carelessly.
        system.colorBySpeed.color = new ParticleColor(new Gradient(
            [new(new ColorRGBA(1f, 0.5f, 0.5f), 0f), new(ColorRGBA.White, 0.4f), new(new ColorRGBA(0.2f, 0.2f, 0.8f), 1f)],
            [new(1f, 0f), new(0.3f, 0.7f)]));
        system.colorOverLifetime.color = new ParticleColor(Gradient.FromTo(new ColorRGBA(0f, 0.5f, 0f), new ColorRGBA(0.25f, 0.25f, 0.25f)));
        var changer = node.AddComponent<ParticleColorChanger>();
        changer.StartColor = start;
        changer.ColorSpeed = speed;
        changer.ColorLifetime = lifetime;
        return (system, changer);
    }

    /// <summary>
    /// Four decimals absorb the rounding of the way to HSV and back; values that must stay
    /// untouched are compared with Assert.Equal instead.
    /// </summary>
    static void Near(ColorRGBA expected, ColorRGBA actual)
    {
        Assert.Equal(expected.r, actual.r, 4);
        Assert.Equal(expected.g, actual.g, 4);
        Assert.Equal(expected.b, actual.b, 4);
        Assert.Equal(expected.a, actual.a, 4);
    }

    [Fact]
    public void Only_the_hue_changes_keeping_saturation_brightness_alpha_key_times_and_alpha_keys()
    {
        var (system, changer) = Effect("Hit");
        changer.ChangeColor(new ColorRGBA(0f, 0.2f, 0f, 0.1f), false); // a dark, see-through green: only its hue counts

        Assert.Equal(ParticleColorMode.Color, system.main.startColor.mode);
        Near(new ColorRGBA(0.25f, 0.5f, 0.25f, 0.6f), system.main.startColor.color);

        var speed = system.colorBySpeed.color;
        Assert.Equal(ParticleColorMode.Gradient, speed.mode);
        Near(new ColorRGBA(0.5f, 1f, 0.5f), speed.gradient!.colorKeys[0].color);
        Near(ColorRGBA.White, speed.gradient.colorKeys[1].color); // no saturation: stays white
        // (0.2, 0.2, 0.8) has saturation 0.75 and value 0.8. With green's hue the largest channel
        // is green at 0.8 and the others stay at 0.2.
        Near(new ColorRGBA(0.2f, 0.8f, 0.2f), speed.gradient.colorKeys[2].color);
        Assert.Equal(new[] { 0f, 0.4f, 1f }, speed.gradient.colorKeys.Select(k => k.time));
        Assert.Equal(new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.3f, 0.7f) }, speed.gradient.alphaKeys);

        var life = system.colorOverLifetime.color.gradient!;
        Near(new ColorRGBA(0f, 0.5f, 0f), life.colorKeys[0].color);
        Near(new ColorRGBA(0.25f, 0.25f, 0.25f), life.colorKeys[1].color); // grey stays grey
        // The changer remembers the colour as it was given, with its darkness and alpha, although
        // only the hue was used.
        Assert.Equal(new ColorRGBA(0f, 0.2f, 0f, 0.1f), changer.CurrentColor);
    }

    /// <summary>
    /// The first three numbers are the colour passed in, the last three the expected result. Black,
    /// grey and white have no hue and count as 0, so they turn the effect red.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(0.3f, 0f, 0f, 1f, 0f, 0f)] // dark red: the same hue
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f)] // black: hue 0, red
    [InlineData(0.5f, 0.5f, 0.5f, 1f, 0f, 0f)]
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 0.4f, 0f, 0f, 1f)]
    public void A_colour_gives_its_hue_whatever_its_saturation_and_brightness(float r, float g, float b, float er, float eg, float eb)
    {
        var (system, changer) = Effect("Hit", speed: false, lifetime: false);
        // A fully saturated start colour makes the new hue show in pure channels. Its alpha of 0.5
        // must outlast the alpha of 1 in the colour passed in.
        system.main.startColor = new ParticleColor(new ColorRGBA(0f, 1f, 0f, 0.5f));
        changer.ChangeColor(new ColorRGBA(r, g, b, 1f), true);
        Near(new ColorRGBA(er, eg, eb, 0.5f), system.main.startColor.color);
    }

    [Fact]
    public void Switches_choose_what_is_recoloured()
    {
        var (system, changer) = Effect("Hit", start: false, speed: true, lifetime: false);
        // Taken before the change, so the two parts that are switched off can be compared exactly.
        var start = system.main.startColor.color;
        var lifeKey = system.colorOverLifetime.color.gradient!.colorKeys[0].color;
        changer.ChangeColor(blue, false);
        Assert.Equal(start, system.main.startColor.color);
        Assert.Equal(lifeKey, system.colorOverLifetime.color.gradient!.colorKeys[0].color);
        Near(new ColorRGBA(0.5f, 0.5f, 1f), system.colorBySpeed.color.gradient!.colorKeys[0].color);
    }

    [Fact]
    public void The_same_colour_again_recolours_only_when_forced()
    {
        var (system, changer) = Effect("Hit");
        changer.ChangeColor(blue, false);
        Near(new ColorRGBA(0.25f, 0.25f, 0.5f, 0.6f), system.main.startColor.color);

        system.main.startColor.color = new ColorRGBA(1f, 1f, 0f, 1f); // changed behind the changer's back
        // The alpha is off by about a millionth, which still counts as the same colour, so the
        // call returns without touching the yellow set above.
        changer.ChangeColor(new ColorRGBA(0f, 0f, 1f, 1f + 1e-6f), false);
        Assert.Equal(new ColorRGBA(1f, 1f, 0f, 1f), system.main.startColor.color);

        changer.ChangeColor(blue, true);
        // Recolouring starts from what the system holds now, not from a remembered original: the
        // bright yellow becomes full blue with alpha 1, not (0.25, 0.25, 0.5, 0.6). Forcing it
        // again gives the same result.
        Near(new ColorRGBA(0f, 0f, 1f, 1f), system.main.startColor.color);
        changer.ChangeColor(blue, true);
        Near(new ColorRGBA(0f, 0f, 1f, 1f), system.main.startColor.color);
    }

    [Fact]
    public void Transparent_black_on_a_fresh_changer_does_nothing_at_all_unless_forced()
    {
        var (system, changer) = Effect("Root");
        var (child, _) = Effect("Child", system.Node);
        var before = child.main.startColor.color;
        // A new changer's CurrentColor is already transparent black, so this counts as a repeat.
        // The call ends before the children are visited as well.
        changer.ChangeColor(ColorRGBA.Clear, false);
        Assert.Equal(before, child.main.startColor.color);
        Assert.Equal(new ColorRGBA(0.5f, 0.25f, 0.25f, 0.6f), system.main.startColor.color);

        changer.ChangeColor(ColorRGBA.Clear, true);
        // Forced, the colour is applied like another without saturation, as hue 0. The start
        // colour has that hue already, so it comes back unchanged.
        Near(new ColorRGBA(0.5f, 0.25f, 0.25f, 0.6f), system.main.startColor.color); // hue 0 of a reddish colour
        Near(new ColorRGBA(0.5f, 0.25f, 0.25f, 0.6f), child.main.startColor.color);
    }

    [Fact]
    public void Active_descendants_at_every_depth_are_recoloured_and_inactive_ones_keep_their_colours()
    {
        var (root, changer) = Effect("Burst");
        var (a, _) = Effect("A", root.Node);
        var (deep, _) = Effect("Deep", a.Node);
        var (off, _) = Effect("Off", root.Node);
        var (underOff, _) = Effect("UnderOff", off.Node);
        // Only this node is switched off. UnderOff is not switched off itself, but it lies below
        // and must be skipped with it.
        off.Node.SetActive(false);
        // A system without a changer on its own node is left alone, even though its parent's
        // changer runs.
        var plain = new Node("No changer", root.Node).AddComponent<ParticleSystem>();
        plain.main.startColor = new ParticleColor(red);

        changer.ChangeColor(green, false);

        foreach (var system in new[] { root, a, deep })
            Near(new ColorRGBA(0.25f, 0.5f, 0.25f, 0.6f), system.main.startColor.color);
        foreach (var system in new[] { off, underOff })
            Assert.Equal(new ColorRGBA(0.5f, 0.25f, 0.25f, 0.6f), system.main.startColor.color);
        Assert.Equal(red, plain.main.startColor.color);
        // The colour is recorded by each changer it reaches, not just the one that was called. A
        // skipped changer still holds its initial value, so it does not claim a colour its system
        // never got.
        Assert.Equal(green, deep.GetComponent<ParticleColorChanger>()!.CurrentColor);
        Assert.Equal(ColorRGBA.Clear, off.GetComponent<ParticleColorChanger>()!.CurrentColor);
    }

    [Fact]
    public void A_changer_without_a_system_still_passes_the_colour_on()
    {
        // This node has a changer but no ParticleSystem, as when an effect is only a parent of
        // others. The missing system must neither stop the walk to the children nor, as the empty
        // log shows, be reported.
        var holder = new Node("Barrel");
        var changer = holder.AddComponent<ParticleColorChanger>();
        changer.StartColor = true;
        var (child, _) = Effect("Splash", holder);
        changer.ChangeColor(blue, false);
        Near(new ColorRGBA(0.25f, 0.25f, 0.5f, 0.6f), child.main.startColor.color);
        Assert.Empty(game.World.Log.Entries);
    }
}

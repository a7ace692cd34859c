/*
 * Steps three small scene behaviours through time and checks what they do to their node: Splash
 * fades a sprite and deactivates its node, RotateTween spins a node, and LookAtCamera turns a
 * label towards the camera manager. Each test creates its GameWorld before its nodes and advances
 * it with Frames, where sixty frames make one second. Expected values therefore follow from frame
 * counts, not from real time.
 */
using BrioTemplate;
using Engine;
using Engine.Rendering;

namespace Game.Tests.Effects;

public class SplashTests
{
    /// <summary>
    /// Returns the node inactive, so the test decides when Splash is activated and its timing
    /// begins. The sprite is already white by then, and that white is the colour the fade heads
    /// for. The caller has to dispose the returned world.
    /// </summary>
    static (GameWorld game, Node node, SpriteRenderer sprite) Make()
    {
        var game = new GameWorld();
        var node = new Node("Splash");
        node.SetActive(false);
        var sprite = node.AddComponent<SpriteRenderer>();
        sprite.Color = ColorRGBA.White;
        node.AddComponent<Splash>();
        return (game, node, sprite);
    }

    /// <summary>
    /// Rounds to whole frames: 0.45 seconds is 27 frames and 1.6 seconds is 96.
    /// </summary>
    static void Seconds(GameWorld game, float s) => game.Frames((int)MathF.Round(s * 60f));

    [Fact]
    public void A_splash_coloured_after_activation_shows_for_half_a_second_fades_over_one_and_deactivates()
    {
        var (game, node, sprite) = Make();
        using var _ = game;
        var red = new ColorRGBA(1, 0, 0, 1);
        node.SetActive(true);
        // Set after activation, so the fade must start from the colour found when the half-second
        // wait ends, not from the one read at activation.
        sprite.Color = red;

        Seconds(game, 0.45f);
        Assert.Equal(red, sprite.Color);
        Seconds(game, 0.55f); // half way through the fade
        var mid = sprite.Color;
        Assert.InRange(mid.a, 0.05f, 0.95f);
        Assert.True(mid.g > 0.05f, "the colour moves from red towards the white read at activation");
        Assert.True(node.ActiveSelf);
        // Brings the total to 1.55 seconds, just past the end of the wait and the fade at 1.5.
        Seconds(game, 0.55f);
        Assert.False(node.ActiveSelf);
        Assert.Equal(0f, sprite.Color.a);
        Assert.Equal(1f, sprite.Color.g, 3);

        // Every activation fades again.
        node.SetActive(true);
        sprite.Color = red;
        Seconds(game, 1.6f);
        Assert.False(node.ActiveSelf);
    }

    [Fact]
    public void A_splash_destroyed_during_its_fade_never_deactivates_anything_afterwards()
    {
        var (game, node, _) = Make();
        using var __ = game;
        node.SetActive(true);
        // 0.8 seconds lies inside the fade, which runs from 0.5 to 1.5, so the tween is live when
        // its component is destroyed.
        Seconds(game, 0.8f);
        var splash = node.GetComponent<Splash>()!;
        Assert.True(splash.colorTween!.Value.IsActive);
        Component.DestroyImmediate(splash);
        // Runs well past the moment the fade would have ended. A tween left running would
        // deactivate the node here.
        Seconds(game, 2f);
        Assert.True(node.ActiveSelf);
        Assert.False(splash.colorTween.Value.IsActive);
    }
}

public class RotateTweenTests
{
    [Fact]
    public void Half_a_turn_every_two_seconds_at_constant_speed_about_the_local_y_axis_without_end()
    {
        using var game = new GameWorld();
        // The tilted parent separates the local y axis from the world's, so a spin about the world
        // axis would show up as x or z in the check below.
        var parent = new Node("Parent") { Rotation = QuatX.Euler(0, 0, 30) };
        var node = new Node("Prop", parent) { LocalRotation = QuatX.Euler(0, 40, 0) };
        var spin = node.AddComponent<RotateTween>();
        // The axis length is the number of turns: 0.5 gives 180 degrees in each two-second
        // repetition.
        spin.rotateAxis = new Vec3(0, 0.5f, 0);
        spin.rotateDuration = 2f;

        // 1.5 degrees a frame from the first frame on. Each repetition turns 180 degrees from the start
        // rotation; the next starts from there again.
        var start = QuatX.Euler(0, 40, 0);
        int total = 0;
        // The frame counts add up. After 119 frames the turn is 178.5 degrees; at 150 the second
        // repetition is 30 frames old, so 45; and 750 is six repetitions of 120 plus 30, so 45
        // again.
        foreach (var (frames, degrees) in new[] { (30, 45f), (30, 90f), (59, 178.5f), (31, 45f), (600, 45f) })
        {
            game.Frames(frames);
            total += frames;
            float turned = QuatX.Angle(start, node.LocalRotation);
            Assert.True(MathF.Abs(turned - degrees) < 0.05f, $"{turned} after {total} frames, expected {degrees}");
            // The rotation relative to the start; a pure turn about y leaves its x and z parts at
            // zero.
            var axisOnly = Quat.Inverse(start) * node.LocalRotation;
            Assert.True(MathF.Abs(axisOnly.X) < 1e-4f && MathF.Abs(axisOnly.Z) < 1e-4f, $"turns off the y axis: {axisOnly}");
        }
    }

    /// <summary>
    /// The start and end rotations of a full turn are equal, so a shortest-path blend would stand
    /// still. QuatX.Angle gives the smaller angle between rotations, which is why 270 degrees reads
    /// as 90 and 360 as 0.
    /// </summary>
    [Fact]
    public void A_full_turn_is_turned_the_long_way_round()
    {
        using var game = new GameWorld();
        var node = new Node("Prop");
        var spin = node.AddComponent<RotateTween>();
        spin.rotateAxis = new Vec3(0, 1, 0);
        spin.rotateDuration = 4f;
        game.Frames(120);
        Assert.True(MathF.Abs(QuatX.Angle(Quat.Identity, node.LocalRotation) - 180f) < 0.1f);
        game.Frames(60);
        Assert.True(MathF.Abs(QuatX.Angle(Quat.Identity, node.LocalRotation) - 90f) < 0.1f); // 270 of the way round
        game.Frames(60);
        Assert.True(QuatX.Angle(Quat.Identity, node.LocalRotation) < 0.1f);
        game.Frames(60);
        Assert.True(MathF.Abs(QuatX.Angle(Quat.Identity, node.LocalRotation) - 90f) < 0.1f); // round again
    }
}

public class LookAtCameraTests
{
    [Fact]
    public void A_label_keeps_facing_the_camera_managers_node_while_either_moves()
    {
        using var game = new GameWorld();
        var cameraNode = new Node("Camera") { Position = new Vec3(0, 20, -20) };
        cameraNode.AddComponent<Camera>();
        cameraNode.AddComponent<CameraManager>();
        var label = new Node("Lives") { Position = new Vec3(5, 6, 10) };
        label.AddComponent<LookAtCamera>();

        // The second case moves only the label and the third only the camera, so each has to be
        // followed by itself.
        foreach (var (labelAt, cameraAt) in new[]
        {
            (new Vec3(5, 6, 10), new Vec3(0, 20, -20)),
            (new Vec3(-8, 6, 3), new Vec3(0, 20, -20)),
            (new Vec3(-8, 6, 3), new Vec3(30, 10, 0)),
        })
        {
            label.Position = labelAt;
            cameraNode.Position = cameraAt;
            game.Frames(1);
            var toCamera = Vec3.Normalize(cameraNode.Position - label.Position);
            Assert.True(MathX.Angle(label.Forward, toCamera) < 0.5f, $"{label.Forward} vs {toCamera}");
            // A right vector with no vertical part means the label has no roll.
            Assert.True(MathF.Abs(label.Right.Y) < 1e-4f, "the label stays upright");
        }
    }
}

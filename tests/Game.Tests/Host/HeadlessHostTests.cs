using Engine;
using Engine.Rendering;
using Turncoat;

namespace Game.Tests.Host;

public class HeadlessHostTests
{
    sealed class QuitAt : Component
    {
        public int frame;

        protected override void Update()
        {
            if (World.Time.FrameCount == frame) World.Quit();
        }
    }

    [Fact]
    public void It_runs_the_frames_asked_for_at_a_fixed_sixtieth_of_a_second()
    {
        var world = new World();
        var result = new HeadlessHost(world).Run(90);
        Assert.Equal(new HeadlessResult(90, world.Time.GameTime, HeadlessEnd.FrameLimit), result);
        Assert.Equal(90, world.Time.FrameCount);
        Assert.Equal(1.5f, world.Time.GameTime, 3);
        Assert.Equal(75, world.Time.FixedStepCount); // 1.5 s of 0.02 s physics steps
    }

    [Fact]
    public void It_stops_after_the_frame_in_which_the_game_quits()
    {
        var world = new World();
        new Node(world, "Quitter").AddComponent<QuitAt>().frame = 7;
        var result = new HeadlessHost(world).Run(null);
        Assert.Equal(7, result.Frames);
        Assert.Equal(HeadlessEnd.Quit, result.End);
    }

    [Fact]
    public void A_cancelled_run_stops_before_its_next_frame()
    {
        var world = new World();
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();
        var result = new HeadlessHost(world).Run(null, cancel.Token);
        Assert.Equal(new HeadlessResult(0, 0f, HeadlessEnd.Cancelled), result);
    }

    [Fact]
    public void The_placeholder_scene_looks_down_on_coloured_shapes_and_turns_one()
    {
        var world = new World();
        PlaceholderScene.Build(world);
        var camera = world.Rendering.Main!;
        Assert.Equal(Camera.MAIN_CAMERA_TAG, camera.Node.Tag);
        float down = MathF.Asin(-camera.Node.Forward.Y) * 180f / MathF.PI;
        Assert.InRange(down, 45f, 55f);

        var spinner = world.Scene.FindFirst<Spinner>()!;
        var before = spinner.Node.Rotation;
        new HeadlessHost(world).Run(60);
        float turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quat.Dot(before, spinner.Node.Rotation)), 0f, 1f)) * 180f / MathF.PI;
        Assert.Equal(spinner.degreesPerSecond, turned, 1);

        // Every shape is in view, in front of the camera.
        foreach (var renderer in world.Rendering.Renderers)
        {
            if (renderer.Node.Name == "Ground") continue;
            var v = camera.WorldToViewportPoint(renderer.Node.Position);
            Assert.True(v.X is > 0.05f and < 0.95f && v.Y is > 0.05f and < 0.95f && v.Z > 0f, $"{renderer.Node.Name} at {v}");
        }
    }
}

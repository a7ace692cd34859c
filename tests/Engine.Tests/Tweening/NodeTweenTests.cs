using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class NodeTweenTests
{
    static Quat AboutZ(float degrees) => Quat.CreateFromAxisAngle(Vec3.UnitZ, degrees * MathF.PI / 180f);
    static Quat AboutY(float degrees) => Quat.CreateFromAxisAngle(Vec3.UnitY, degrees * MathF.PI / 180f);

    static void SameRotation(Quat expected, Quat actual) =>
        Assert.True(MathF.Abs(Quat.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    [Fact]
    public void Pose_shortcuts_reach_their_ends()
    {
        using var t = TweenWorld.Create();
        var parent = new Node("p") { LocalPosition = new Vec3(10, 0, 0) };
        var node = new Node("n", parent) { LocalScale = new Vec3(1, 2, 3) };
        node.TweenPosition(new Vec3(0, 5, 0), 1f);
        node.TweenLocalScaleX(4f, 1f);
        node.TweenLocalScaleZ(6f, 1f).SetDelay(0.5f);
        node.TweenLocalRotation(AboutY(90), 1f);
        t.World.Step(100);
        Assert.Equal(new Vec3(0, 5, 0), node.Position);
        Assert.Equal(new Vec3(4, 2, 6), node.LocalScale);
        SameRotation(AboutY(90), node.LocalRotation);
    }

    [Fact]
    public void Rotation_beyond_360_makes_the_whole_turn_while_the_fast_one_stays_put()
    {
        using var t = TweenWorld.Create();
        var full = new Node("gear");
        var fast = new Node("fast");
        full.TweenLocalRotation(new Vec3(0, 0, -360), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        fast.TweenLocalRotation(new Vec3(0, 0, -360), 1f).SetEase(Ease.Linear);
        foreach (float angle in new[] { -90f, -180f, -270f })
        {
            t.World.Frame(0.25f);
            SameRotation(AboutZ(angle), full.LocalRotation);
            SameRotation(Quat.Identity, fast.LocalRotation);
        }
        t.World.Frame(0.25f);
        SameRotation(Quat.Identity, full.LocalRotation);

        // Back the other way from the Euler angles the node has now.
        full.TweenLocalRotation(new Vec3(0, 0, 360), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        t.World.Frame(0.25f);
        SameRotation(AboutZ(90), full.LocalRotation);
    }

    [Fact]
    public void Relative_rotation_beyond_360_adds_to_the_start_angles()
    {
        using var t = TweenWorld.Create();
        var node = new Node("n") { LocalRotation = AboutY(30) };
        node.TweenLocalRotation(new Vec3(0, 180, 0), 2f, RotateMode.FastBeyond360).SetRelative().SetEase(Ease.Linear).SetLoops(-1);
        t.World.Frame(1f);
        SameRotation(AboutY(120), node.LocalRotation);
        t.World.Frame(1.5f); // half a second into the second repetition, which starts again at 30
        SameRotation(AboutY(75), node.LocalRotation);
    }

    [Fact]
    public void Fast_rotation_takes_the_short_way()
    {
        using var t = TweenWorld.Create();
        var node = new Node("n") { LocalRotation = AboutY(-170) };
        node.TweenLocalRotation(AboutY(170), 1f).SetEase(Ease.Linear);
        t.World.Frame(0.5f);
        SameRotation(AboutY(180), node.LocalRotation);
    }

    [Fact]
    public void Axis_add_turns_from_the_rotation_at_start_and_restarts_seamlessly()
    {
        using var t = TweenWorld.Create();
        var node = new Node("spinner") { LocalRotation = AboutZ(90) };
        node.TweenLocalRotation(new Vec3(0, 360, 0), 2f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear).SetLoops(-1);
        t.World.Frame(0.5f);
        SameRotation(AboutZ(90) * AboutY(90), node.LocalRotation);
        t.World.Frame(2f); // 2.5 s: a quarter into the second turn
        SameRotation(AboutZ(90) * AboutY(90), node.LocalRotation);
    }

    [Theory]
    [InlineData(4, 0f)]
    [InlineData(3, 0f)]
    [InlineData(2, 1f)]
    public void Punch_of_scale_swings_about_rest_and_ends_exactly_there(int vibrato, float elasticity)
    {
        using var t = TweenWorld.Create();
        var rest = new Vec3(1, 2, 3);
        var node = new Node("barrel") { LocalScale = rest };
        int completed = 0;
        node.PunchScale(new Vec3(0.5f, 0, 0), 0.8f, vibrato, elasticity).OnComplete(() => completed++);
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 120; i++)
        {
            t.World.Frame(1f / 120f);
            var s = node.LocalScale;
            Assert.Equal(rest.Y, s.Y);
            Assert.Equal(rest.Z, s.Z);
            min = MathF.Min(min, s.X);
            max = MathF.Max(max, s.X);
        }
        Assert.Equal(rest, node.LocalScale);
        Assert.Equal(1, completed);
        Assert.InRange(max, rest.X + 0.45f, rest.X + 0.5f);
        if (elasticity == 0f) Assert.Equal(rest.X, min);
        else Assert.True(min < rest.X - 0.3f, $"min {min}");
    }

    [Fact]
    public void Punches_of_position_and_rotation_end_at_rest_even_when_completed_early()
    {
        using var t = TweenWorld.Create();
        var node = new Node("n") { LocalPosition = new Vec3(1, 1, 1), LocalRotation = AboutY(30) };
        node.PunchPosition(new Vec3(0, 1, 0), 1f, 5, 1f);
        var spin = node.PunchRotation(new Vec3(0, 0, 20), 1f, 2, 0.5f).SetLoops(-1).SetUpdate(true);
        t.World.Frame(0.3f);
        Assert.NotEqual(new Vec3(1, 1, 1), node.LocalPosition);
        t.World.Frame(0.8f);
        Assert.Equal(new Vec3(1, 1, 1), node.LocalPosition);
        t.World.Frame(0.15f);
        Assert.True(spin.IsActive);
        node.CompleteTweens();
        SameRotation(AboutY(30), node.LocalRotation);
        Assert.False(spin.IsActive);
    }
}

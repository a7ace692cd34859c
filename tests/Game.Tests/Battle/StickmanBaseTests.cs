using Engine;
using Engine.Navigation;
using Engine.Physics;

namespace Game.Tests.Battle;

public class StickmanBaseTests
{
    // A body of the path-following kind: a dynamic body without gravity and a navigation obstacle.
    static (StickmanBase walker, Rigidbody body, NavMeshObstacle obstacle) Walker(BattleFixture b, Vec3 at, Node? goal, float minDist = 0.5f)
    {
        var node = new Node("Walker");
        node.SetActive(false);
        node.Position = at;
        var body = node.AddComponent<Rigidbody>();
        body.useGravity = false;
        node.AddComponent<CapsuleCollider>();
        var obstacle = node.AddComponent<NavMeshObstacle>();
        obstacle.shape = NavMeshObstacleShape.Capsule;
        var walker = node.AddComponent<StickmanBase>();
        walker.goal = goal;
        walker.minDist = minDist;
        node.SetActive(true);
        return (walker, body, obstacle);
    }

    static BattleFixture Arena()
    {
        var b = new BattleFixture();
        b.Begin(); // the arena's navmesh: a 60 × 60 floor round the origin
        return b;
    }

    [Fact]
    public void A_walker_drives_its_body_from_corner_to_corner_and_stands_at_the_goal()
    {
        using var b = Arena();
        var goal = new Node("Goal") { Position = new Vec3(0, 0, 10) };
        var (walker, body, obstacle) = Walker(b, new Vec3(0, 0, -10), goal);
        b.Frames(2);
        Assert.True(walker.HasPath);
        Assert.False(body.isKinematic);
        Assert.False(obstacle.Enabled);
        Assert.Equal(StickmanBase.MOVE_SPEED, body.Velocity.Length(), 3);
        Assert.True(Vec3.Dot(Vec3.Normalize(body.Velocity), Vec3.UnitZ) > 0.99f);
        Assert.True(Vec3.Dot(walker.Node.Forward, Vec3.UnitZ) > 0.99f);

        b.Frames(60 * 9);
        Assert.False(walker.HasPath);
        Assert.True(body.isKinematic);
        Assert.True(obstacle.Enabled);
        var p = walker.Node.Position;
        Assert.True(new Vec2(p.X, p.Z - 10).Length() <= 0.5f + StickmanBase.MOVE_SPEED * 0.02f, $"stands at {p}");
    }

    [Theory]
    [InlineData(0.4f, 0.5f, false)] // within minDist horizontally: no path query at all
    [InlineData(0.9f, 1f, false)]
    [InlineData(1.5f, 1f, true)]   // 1.5² = 2.25 ≥ 1: worth walking
    public void A_goal_nearer_than_min_dist_is_not_walked_to(float distance, float minDist, bool walks)
    {
        using var b = Arena();
        // The goal hangs high above: only the horizontal distance counts.
        var goal = new Node("Goal") { Position = new Vec3(distance, 5, 0) };
        var (walker, body, _) = Walker(b, Vec3.Zero, goal, minDist);
        b.Frames(2);
        Assert.Equal(walks, walker.HasPath);
        if (walks) Assert.False(body.isKinematic);
    }

    [Fact]
    public void A_standing_walker_never_sets_off_for_an_end_point_farther_from_the_goal_than_the_last()
    {
        // A goal off the mesh, 40 units beyond its edge: the world origin (the first "last end point")
        // is farther from it than the mesh point nearest to it, so the walker sets off.
        using (var b = Arena())
        {
            var goal = new Node("Goal") { Position = new Vec3(70, 0, 0) };
            var (walker, _, _) = Walker(b, new Vec3(-20, 0, 0), goal);
            b.Frames(2);
            Assert.True(walker.HasPath);
        }

        // A goal inside a block at the origin: its nearest mesh point is farther from it than the
        // origin, so the standing walker stays and keeps the origin as its end point.
        using var c = new BattleFixture();
        var block = new Node("Block", c.Level.Node).AddComponent<NavGeometry>();
        block.role = NavGeometryRole.Obstacle;
        block.shape = NavGeometryShape.Box;
        block.size = new Vec3(4, 2, 4);
        c.Begin();
        var inside = new Node("Goal") { Position = new Vec3(0.5f, 0, 0) };
        var (stayer, body, obstacle) = Walker(c, new Vec3(10, 0, 10), inside);
        c.Frames(2);
        Assert.False(stayer.HasPath);
        Assert.Equal(Vec3.Zero, stayer.ClosestEnd);
        Assert.True(body.isKinematic);
        Assert.True(obstacle.Enabled);
        Assert.True(Vec3.Dot(stayer.Node.Forward, Vec3.Normalize(new Vec3(-9.5f, 0, -10))) > 0.99f); // it faces the goal
    }

    [Fact]
    public void Only_the_team_number_changes_with_the_team()
    {
        using var b = Arena();
        var (walker, _, _) = Walker(b, Vec3.Zero, null);
        walker.ChangeTeam(BattleFixture.Red);
        Assert.Equal(2, walker.CurrentTeam);
        b.Frames(3);
        Assert.False(walker.HasPath);
    }
}

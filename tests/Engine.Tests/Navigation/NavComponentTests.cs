/*
 * Exercises the navigation components in a TestWorld: a surface builds the mesh from the geometry
 * under it, and agents and obstacles on nodes then act on the world's Navigation. Each test makes
 * its TestWorld before any node, then calls Arena for the floor and Unit for an agent, usually in
 * that order because agents need a mesh to take a destination. Time passes only through t.Frames,
 * where 60 frames count as one second. The checks compare the node, the agent component and
 * t.World.Navigation, which have to agree with one another.
 */
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class NavComponentTests
{
    /// <summary>A 30 x 30 arena (0..30 on x and z) with a wall across its middle, built by a surface component.</summary>
    static NavMeshSurface Arena(out Node root)
    {
        root = new Node("Arena");
        var surface = root.AddComponent<NavMeshSurface>();
        var ground = new Node("Ground", root);
        // The plane is centred on its node, so a centre of 15 and a half width of 15 put the floor
        // at 0..30.
        ground.Position = new Vec3(15, 0, 15);
        ground.LocalScale = new Vec3(3, 1, 3);
        ground.AddComponent<NavGeometry>(); // a 10 x 10 plane, scaled to 30 x 30
        var wall = new Node("Wall", root);
        wall.Position = new Vec3(15, 1, 15);
        var g = wall.AddComponent<NavGeometry>();
        g.role = NavGeometryRole.Obstacle;
        g.shape = NavGeometryShape.Box;
        // The wall covers x 14.5..15.5 and z 7..23, which leaves a way round at both ends. Grown
        // by the agent radius of 0.5 it blocks x 14..16 and z 6.5..23.5, the numbers the tests
        // below rely on.
        g.size = new Vec3(1, 2, 16);
        Assert.True(surface.BuildNavMesh());
        return surface;
    }

    static NavMeshAgent Unit(Vec3 at, string name = "unit")
    {
        var node = new Node(name);
        node.Position = at;
        return node.AddComponent<NavMeshAgent>();
    }

    [Fact]
    public void the_surface_builds_the_worlds_mesh_from_the_geometry_under_it()
    {
        using var t = new TestWorld();
        var surface = Arena(out _);
        var nav = t.World.Navigation;
        Assert.True(nav.HasMesh);
        Assert.Same(surface.Mesh, nav.Mesh);
        // 29 x 29 of floor less the wall grown to 2 x 17.
        Assert.Equal(29f * 29f - 2f * 17f, nav.Mesh.Area, 1);

        var path = new NavPath();
        Assert.True(nav.CalculatePath(new Vec3(8, 0, 15), new Vec3(22, 0, 15), path));
        // Start, two corners of the grown wall and end. The wall is centred on z = 15, so either
        // way round is equally short and the test does not say which is taken.
        Assert.Equal(4, path.CornerCount);
        Assert.True(nav.SamplePosition(new Vec3(15, 0, 15), out var hit, 5));
        // The wall's centre is 1 from both long sides of the grown wall, so x = 14 and x = 16 are
        // equally good answers.
        Assert.Equal(1f, MathF.Abs(hit.Position.X - 15), 2);
        Assert.True(nav.Raycast(new Vec3(8, 0, 15), new Vec3(22, 0, 15), out var trace));
        // Raycast returns true when something stops it: from x = 8 to the grown wall at x = 14 is
        // 6.
        Assert.Equal(6f, trace.Distance, 2);
        Assert.False(nav.Raycast(new Vec3(8, 0, 2), new Vec3(22, 0, 2), out _));
    }

    [Fact]
    public void an_agent_walks_its_node_round_the_wall_and_faces_its_motion()
    {
        using var t = new TestWorld();
        Arena(out _);
        var agent = Unit(new Vec3(8, 0, 15));
        agent.angularSpeed = 360;
        // The agent joins the mesh as its component is added, with no frame run in between.
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(new Vec3(22, 0, 15)));
        Assert.True(agent.HasPath);
        Assert.False(agent.PathPending);
        // The straight line is 14 long but crosses the wall. The way round is about 22.8, so more
        // than 15 shows that the distance is measured along the path.
        Assert.True(agent.RemainingDistance > 15);

        t.Frames(30);
        var v = agent.Velocity;
        Assert.True(v.Length() > 1);
        // Half a second of turning at 360 degrees a second is enough to face the way it moves.
        var forward = agent.Node.Forward;
        // A dot product of 0.95 allows about 18 degrees between facing and motion. The height is
        // dropped because only the heading matters.
        Assert.True(Vec3.Dot(Vec3.Normalize(new Vec3(v.X, 0, v.Z)), forward) > 0.95f, $"forward {forward}, velocity {v}");
        Assert.Equal(agent.Position, agent.Node.Position);

        t.Frames(60 * 12);
        NavAssert.Near(new Vec3(22, 0, 15), agent.Node.Position, 0.1f);
        // Arriving does not clear the path, so arrival has to be read from RemainingDistance and
        // not from HasPath.
        Assert.True(agent.HasPath);
        Assert.True(agent.RemainingDistance < 0.1f);
    }

    [Fact]
    public void a_disabled_agent_leaves_the_crowd_and_refuses_destinations()
    {
        using var t = new TestWorld();
        Arena(out _);
        var agent = Unit(new Vec3(5, 0, 5));
        var nav = t.World.Navigation;
        Assert.Equal(1, nav.AgentCount);
        agent.SetDestination(new Vec3(25, 0, 5));
        agent.Enabled = false;
        // Disabling takes effect at once, both on the crowd's count and on the path, without
        // waiting for a frame.
        Assert.Equal(0, nav.AgentCount);
        Assert.False(agent.HasPath);
        Assert.False(agent.SetDestination(new Vec3(25, 0, 25)));
        // A refused destination returns false and also logs a warning that names the call.
        Assert.Contains(t.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("SetDestination"));
        var at = agent.Node.Position;
        t.Frames(30);
        Assert.Equal(at, agent.Node.Position);

        agent.Enabled = true;
        Assert.Equal(1, nav.AgentCount);
        Assert.True(agent.SetDestination(new Vec3(25, 0, 5)));
        // Destroying the node has to take its agent out of the crowd too, or the count would stay
        // at 1.
        EngineObject.DestroyImmediate(agent.Node);
        Assert.Equal(0, nav.AgentCount);
    }

    [Fact]
    public void the_agent_follows_its_node_when_code_moves_it_and_warp_moves_both()
    {
        using var t = new TestWorld();
        Arena(out _);
        var agent = Unit(new Vec3(5, 0, 5));
        agent.SetDestination(new Vec3(5, 0, 25));
        t.Frames(10);
        // Writing the node's position is picked up on the next frame, and the destination survives
        // the move.
        agent.Node.Position = new Vec3(25, 0, 5);
        t.Frames(1);
        // The agent may already have walked for one frame from the new place, hence the tolerance.
        Assert.True(Vec3.Distance(agent.Position, new Vec3(25, 0, 5)) < 0.2f);
        Assert.True(agent.HasPath, "the path is planned again from the new place");

        Assert.True(agent.Warp(new Vec3(20, 0, 20)));
        // Warp writes the node within the call and drops the path, unlike a move made through the
        // node.
        Assert.Equal(new Vec3(20, 0, 20), agent.Node.Position);
        Assert.False(agent.HasPath);
        // Off the mesh: taken to its nearest point.
        Assert.True(agent.Warp(new Vec3(32, 0, 20)));
        NavAssert.Near(new Vec3(29.5f, 0, 20), agent.Node.Position);
    }

    [Fact]
    public void speed_zero_and_priority_zero_make_a_standing_agent_that_others_walk_round()
    {
        using var t = new TestWorld();
        Arena(out _);
        var stander = Unit(new Vec3(5, 0, 4), "stander");
        // Speed 0 keeps the agent on its spot even with a destination, and priority 0 keeps others
        // from pushing it off.
        stander.speed = 0;
        stander.avoidancePriority = 0;
        stander.SetDestination(new Vec3(25, 0, 4));
        var walker = Unit(new Vec3(2, 0, 4), "walker");
        // The straight way from x = 2 to x = 9 leads through the stander at x = 5, so the walker
        // has to go round.
        walker.SetDestination(new Vec3(9, 0, 4));
        t.Frames(60 * 5);
        NavAssert.Near(new Vec3(5, 0, 4), stander.Node.Position, 0.02f);
        NavAssert.Near(new Vec3(9, 0, 4), walker.Node.Position, 0.2f);
        Assert.True(stander.HasPath);
        // The stander's goal is 20 away, and nearly all of that must still be left.
        Assert.True(stander.RemainingDistance > 19);
    }

    [Fact]
    public void agents_steer_round_an_obstacle_only_while_it_is_enabled()
    {
        using var t = new TestWorld();
        Arena(out _);
        var block = new Node("Block");
        block.Position = new Vec3(6, 0, 4);
        var obstacle = block.AddComponent<NavMeshObstacle>();
        obstacle.size = new Vec3(2, 2, 2);
        var agent = Unit(new Vec3(2, 0, 4));
        agent.SetDestination(new Vec3(10, 0, 4));
        // The closest approach is gathered frame by frame, since the end position alone would not
        // show whether the agent walked through the block.
        float nearest = float.MaxValue;
        for (int f = 0; f < 60 * 5; f++)
        {
            t.Frames(1);
            nearest = MathF.Min(nearest, Vec3.Distance(agent.Node.Position, block.Position));
        }
        // The block reaches 1 from its centre and the agent's radius is 0.5, so passing a side
        // gives 1.5, less a little slack.
        Assert.True(nearest > 1.4f, $"came within {nearest} of the block");
        NavAssert.Near(new Vec3(10, 0, 4), agent.Node.Position, 0.2f);

        obstacle.Enabled = false;
        agent.SetDestination(new Vec3(2, 0, 4));
        nearest = float.MaxValue;
        for (int f = 0; f < 60 * 5; f++)
        {
            t.Frames(1);
            nearest = MathF.Min(nearest, Vec3.Distance(agent.Node.Position, block.Position));
        }
        Assert.True(nearest < 0.2f, "a disabled obstacle is not avoided");
    }

    [Fact]
    public void agents_made_before_the_mesh_join_it_when_it_is_built()
    {
        using var t = new TestWorld();
        var agent = Unit(new Vec3(5, 0, 5));
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.SetDestination(new Vec3(25, 0, 5)));
        Arena(out _);
        // Building the mesh places agents that already exist, again without a frame in between.
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(new Vec3(25, 0, 5)));
    }

    [Fact]
    public void a_surface_without_ground_warns_and_leaves_an_empty_mesh()
    {
        using var t = new TestWorld();
        var root = new Node("Empty");
        var surface = root.AddComponent<NavMeshSurface>();
        // Having no ground is not a failed build: the call returns true, and only HasMesh and the
        // warning tell that the mesh is empty.
        Assert.True(surface.BuildNavMesh());
        Assert.False(t.World.Navigation.HasMesh);
        Assert.Contains(t.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no walkable ground"));
        Assert.False(t.World.Navigation.CalculatePath(Vec3.Zero, Vec3.One, new NavPath()));
    }
}

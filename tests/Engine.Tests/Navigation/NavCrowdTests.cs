/*
 * Tests NavCrowd by itself, without nodes or a world. A test builds a mesh, hands it to a crowd
 * through Crowd, adds agents, gives them destinations and then steps Update by DT, reading the
 * results back by agent id. Most tests sample every step and keep the worst or nearest value,
 * because an agent can end in the right place after having passed through something on the way.
 * The numbers expected follow from the agent radius of 0.5, by which the ground shrinks and
 * obstacles grow.
 */
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class NavCrowdTests
{
    /// <summary>
    /// A fixed step makes 60 updates one simulated second, whatever the real speed of the machine.
    /// </summary>
    const float DT = 1f / 60f;

    static NavCrowd Crowd(NavMesh mesh)
    {
        var c = new NavCrowd();
        // The mesh is set before agents are added, since AddAgent places them on it.
        c.SetMesh(mesh);
        return c;
    }

    /// <summary>Runs until every agent is within 0.3 of its path's end, checking each frame that all are on the mesh.</summary>
    static int RunUntilArrived(NavCrowd crowd, NavMesh mesh, int[] ids, float seconds)
    {
        int frames = (int)(seconds / DT);
        for (int f = 0; f < frames; f++)
        {
            crowd.Update(DT);
            bool all = true;
            foreach (int id in ids)
            {
                // FindTriangle gives a negative index for a point off the mesh. Checking on each
                // step catches an agent that leaves and comes back.
                Assert.True(mesh.FindTriangle(crowd.GetPosition(id)) >= 0, $"agent {id} left the mesh at {crowd.GetPosition(id)}");
                // Arrived agents may be nudged a little way off their spot by their neighbours.
                if (crowd.GetRemainingDistance(id) > 0.3f) all = false;
            }
            // The agents must be within reach in the same frame: one that is nudged away again
            // delays the result. The value is the zero-based frame, and -1 means that time ran
            // out.
            if (all) return f;
        }
        return -1;
    }

    [Fact]
    public void an_agent_walks_round_a_wall_to_its_destination()
    {
        var arena = new BoxArena(30, 0.5f);
        // The second vector holds half extents, so the wall covers x 14.5..15.5 and z 7..23, and
        // grown by the radius x 14..16 and z 6.5..23.5.
        arena.Add(new Vec2(15, 15), new Vec2(0.5f, 8)); // a wall across the way, 16 long
        var mesh = arena.Build();
        var crowd = Crowd(mesh);
        int id = crowd.AddAgent(new Vec3(8, 0, 15), new NavAgentParams());
        Assert.True(crowd.SetDestination(id, new Vec3(22, 0, 15)));
        Assert.True(crowd.HasPath(id));
        float first = crowd.GetRemainingDistance(id);
        // 14 is the straight distance through the wall. The way round a grown end is about 22.8.
        Assert.True(first > 14 + 1, $"remaining {first} should go round the wall");

        int frames = (int)(20 / DT);
        bool arrived = false;
        for (int f = 0; f < frames && !arrived; f++)
        {
            crowd.Update(DT);
            var p = crowd.GetPosition(id);
            // The agent may slide along the grown wall, so only a point deeper than 0.01 counts as
            // inside.
            Assert.False(arena.Blocked(new Vec2(p.X, p.Z), 0.01f), $"inside the wall at {p}");
            arrived = crowd.GetRemainingDistance(id) < 0.05f;
        }
        Assert.True(arrived);
        NavAssert.Near(new Vec3(22, 0, 15), crowd.GetPosition(id), 0.1f);
        // Arrived agents keep their path (and stand still) until given another.
        Assert.True(crowd.HasPath(id));
        for (int f = 0; f < 60; f++) crowd.Update(DT);
        Assert.True(crowd.GetVelocity(id).Length() < 0.05f);
        crowd.ResetPath(id);
        Assert.False(crowd.HasPath(id));
        // Without a path the remaining distance is 0, the same as on arrival, so HasPath is needed
        // to tell the two apart.
        Assert.Equal(0, crowd.GetRemainingDistance(id));
    }

    [Fact]
    public void fifty_agents_crossing_a_corridor_all_arrive_without_leaving_the_mesh()
    {
        var input = new NavMeshBuildInput { AgentRadius = 0.5f };
        // The mesh covers x 0.5..49.5 and z 0.5..9.5, and the starts and goals below lie inside
        // that.
        input.AddGroundRectangle(new Vec3(25, 0, 5), new Vec2(50, 10));
        var mesh = NavMeshBuilder.Build(input).Mesh;
        var crowd = Crowd(mesh);
        var ids = new int[50];
        for (int i = 0; i < 50; i++)
        {
            // Two blocks of 5 x 5 swap ends, each agent to its own spot of a looser block.
            bool east = i % 2 == 0;
            // Even i start in the west and odd i in the east, ten agents to a lane. For i = 13,
            // col is 6 % 5 = 1 and lane is 1, so it starts at (47, 3.5) and goes to (7.5, 3).
            int col = i / 2 % 5, lane = i / 10;
            var start = new Vec3(east ? 1.5f + col * 1.5f : 48.5f - col * 1.5f, 0, 2 + lane * 1.5f);
            // Goals are 2 apart where starts are 1.5 apart, which leaves arrived agents room to
            // stand without pressing on each other.
            var goal = new Vec3(east ? 40.5f + col * 2 : 9.5f - col * 2, 0, 1 + lane * 2);
            ids[i] = crowd.AddAgent(start, new NavAgentParams());
            Assert.True(crowd.SetDestination(ids[i], goal));
        }
        int frames = RunUntilArrived(crowd, mesh, ids, 60);
        Assert.True(frames > 0, "not every agent arrived within a minute");
        // Overlap is measured once, after the last update, so it speaks for the crowd at rest and
        // not for the crossing.
        Assert.True(crowd.MaxOverlap() < 0.25f);
    }

    [Fact]
    public void a_standing_priority_zero_agent_is_walked_round_and_not_pushed()
    {
        var input = new NavMeshBuildInput { AgentRadius = 0.5f };
        // The mesh is only 4 wide, z 0.5..4.5. The stander in the middle leaves a strip of about 1
        // on each side for a walker's centre.
        input.AddGroundRectangle(new Vec3(10, 0, 2.5f), new Vec2(20, 5));
        var mesh = NavMeshBuilder.Build(input).Mesh;
        var crowd = Crowd(mesh);
        var standAt = new Vec3(10, 0, 2.5f);
        int stander = crowd.AddAgent(standAt, new NavAgentParams { Speed = 0, AvoidancePriority = 0 });
        var walkers = new int[6];
        for (int i = 0; i < walkers.Length; i++)
        {
            // The lanes lie at z 1, 2.5 and 4, and the middle one runs straight into the stander.
            // Walker 4 is in the second row: i / 3 is 1 in whole numbers, so it starts at x = 2.5
            // and goes to 16.5.
            float z = 1 + (i % 3) * 1.5f;
            walkers[i] = crowd.AddAgent(new Vec3(1 + i / 3 * 1.5f, 0, z), new NavAgentParams());
            crowd.SetDestination(walkers[i], new Vec3(18.5f - i / 3 * 2f, 0, z));
        }
        float worst = 0;
        for (int f = 0; f < 60 * 20; f++)
        {
            crowd.Update(DT);
            // Keeps the largest displacement of the whole run, so a push that is later undone
            // still fails the test.
            worst = MathF.Max(worst, Vec3.Distance(standAt, crowd.GetPosition(stander)));
        }
        Assert.True(worst < 0.02f, $"the standing agent was pushed {worst}");
        foreach (int w in walkers) Assert.True(crowd.GetRemainingDistance(w) < 0.3f, $"walker stuck at {crowd.GetPosition(w)}");
    }

    [Fact]
    public void equal_priority_agents_share_the_way_and_less_important_ones_yield()
    {
        var input = new NavMeshBuildInput { AgentRadius = 0.5f };
        input.AddGroundRectangle(new Vec3(10, 0, 10), new Vec2(20, 20));
        var mesh = NavMeshBuilder.Build(input).Mesh;

        // Head on: the important agent keeps its line, the other steps aside.
        var crowd = Crowd(mesh);
        // A lower number is more important: 10 keeps its line and 60 gives way. Both walk along z
        // = 10 in opposite directions, so the distance of Z from 10 is how far each stepped aside.
        int vip = crowd.AddAgent(new Vec3(3, 0, 10), new NavAgentParams { AvoidancePriority = 10 });
        int other = crowd.AddAgent(new Vec3(17, 0, 10), new NavAgentParams { AvoidancePriority = 60 });
        crowd.SetDestination(vip, new Vec3(17, 0, 10));
        crowd.SetDestination(other, new Vec3(3, 0, 10));
        float vipOff = 0, otherOff = 0, closest = float.MaxValue;
        for (int f = 0; f < 60 * 8; f++)
        {
            crowd.Update(DT);
            vipOff = MathF.Max(vipOff, MathF.Abs(crowd.GetPosition(vip).Z - 10));
            otherOff = MathF.Max(otherOff, MathF.Abs(crowd.GetPosition(other).Z - 10));
            closest = MathF.Min(closest, Vec3.Distance(crowd.GetPosition(vip), crowd.GetPosition(other)));
        }
        Assert.True(vipOff < 0.05f, $"the important agent left its line by {vipOff}");
        Assert.True(otherOff > 0.5f);
        // Two agents of radius 0.5 touch at 1, and 0.9 allows a slight overlap while passing.
        Assert.True(closest > 0.9f, $"they came within {closest}");
        NavAssert.Near(new Vec3(17, 0, 10), crowd.GetPosition(vip), 0.1f);
        NavAssert.Near(new Vec3(3, 0, 10), crowd.GetPosition(other), 0.1f);
    }

    [Theory]
    [InlineData(NavObstacleShape.Box)]
    [InlineData(NavObstacleShape.Circle)]
    public void agents_keep_clear_of_enabled_obstacles_only(NavObstacleShape shape)
    {
        var input = new NavMeshBuildInput { AgentRadius = 0.5f };
        input.AddGroundRectangle(new Vec3(10, 0, 10), new Vec2(20, 20));
        var mesh = NavMeshBuilder.Build(input).Mesh;
        // The same walk runs twice, each time in a new crowd. The disabled run shows that the
        // detour comes from the obstacle and not from the mesh, which does not contain it.
        foreach (bool enabled in new[] { true, false })
        {
            var crowd = Crowd(mesh);
            int ob = crowd.AddObstacle(shape, new Vec2(10, 10), new Vec2(1, 1), 1, 30);
            crowd.SetObstacleEnabled(ob, enabled);
            int id = crowd.AddAgent(new Vec3(3, 0, 10), new NavAgentParams());
            crowd.SetDestination(id, new Vec3(17, 0, 10));
            float nearest = float.MaxValue;
            for (int f = 0; f < 60 * 8; f++)
            {
                crowd.Update(DT);
                // The agent's straight line passes through the obstacle's centre, so with nothing
                // to avoid this falls to almost 0.
                nearest = MathF.Min(nearest, Vec3.Distance(crowd.GetPosition(id), new Vec3(10, 0, 10)));
            }
            NavAssert.Near(new Vec3(17, 0, 10), crowd.GetPosition(id), 0.1f);
            // The obstacle reaches 1 (circle) to 1.41 (box corner) from its centre; the agent's radius is 0.5.
            if (enabled) Assert.True(nearest > 1.45f, $"came within {nearest} of an enabled obstacle");
            else Assert.True(nearest < 0.1f, $"went round a disabled obstacle ({nearest})");
        }
    }

    [Fact]
    public void agents_stop_at_their_stopping_distance_and_respect_speed_and_stop_flags()
    {
        var input = new NavMeshBuildInput { AgentRadius = 0.5f };
        input.AddGroundRectangle(new Vec3(10, 0, 10), new Vec2(20, 20));
        var mesh = NavMeshBuilder.Build(input).Mesh;
        var crowd = Crowd(mesh);
        // At speed 2 the 14 units to the stopping point take about 7 seconds, well within the 12
        // that are run.
        int a = crowd.AddAgent(new Vec3(2, 0, 5), new NavAgentParams { StoppingDistance = 2, Speed = 2 });
        int b = crowd.AddAgent(new Vec3(2, 0, 15), new NavAgentParams());
        crowd.SetDestination(a, new Vec3(18, 0, 5));
        crowd.SetDestination(b, new Vec3(18, 0, 15));
        // Stopping comes after the destination is set: it holds the agent in place but leaves its
        // path, so walking can resume without a new SetDestination.
        crowd.SetStopped(b, true);
        float top = 0;
        for (int f = 0; f < 60 * 12; f++)
        {
            crowd.Update(DT);
            top = MathF.Max(top, crowd.GetVelocity(a).Length());
        }
        Assert.True(top <= 2.001f, $"top speed {top}");
        // The agent halts with the stopping distance still to go, near x = 16, and not at the goal
        // itself.
        Assert.Equal(2f, crowd.GetRemainingDistance(a), 1);
        NavAssert.Near(new Vec3(2, 0, 15), crowd.GetPosition(b), 1e-3f);
        Assert.True(crowd.HasPath(b));

        // A walking agent whose speed drops to 0 stands at once, keeping its path.
        crowd.SetStopped(b, false);
        for (int f = 0; f < 120; f++) crowd.Update(DT);
        Assert.True(crowd.GetVelocity(b).Length() > 3);
        crowd.SetParams(b, new NavAgentParams { Speed = 0 });
        // This update takes in the new speed. Only the position after it is compared, so the step
        // itself may still move the agent.
        crowd.Update(DT);
        var at = crowd.GetPosition(b);
        crowd.Update(DT);
        Assert.Equal(at, crowd.GetPosition(b));
        Assert.True(crowd.HasPath(b));
    }

    [Fact]
    public void agents_placed_off_the_mesh_are_moved_onto_it_or_left_off_when_too_far()
    {
        var input = new NavMeshBuildInput { AgentRadius = 0.5f };
        input.AddGroundRectangle(new Vec3(5, 0, 5), new Vec2(10, 10));
        var mesh = NavMeshBuilder.Build(input).Mesh;
        var crowd = Crowd(mesh);
        // The mesh ends at x = 9.5, so this point is 1.5 outside and is brought to the border.
        int near = crowd.AddAgent(new Vec3(11, 0, 5), new NavAgentParams());
        Assert.True(crowd.IsOnMesh(near));
        NavAssert.Near(new Vec3(9.5f, 0, 5), crowd.GetPosition(near));
        // 30.5 from the mesh is too far to be moved. The agent still gets an id and can be
        // updated, but has no place on the mesh.
        int far = crowd.AddAgent(new Vec3(40, 0, 5), new NavAgentParams());
        Assert.False(crowd.IsOnMesh(far));
        Assert.False(crowd.SetDestination(far, new Vec3(5, 0, 5)));
        Assert.False(crowd.HasPath(far));
        crowd.Update(DT);
        // Warp can bring in an agent that was left off the mesh.
        Assert.True(crowd.Warp(far, new Vec3(3, 0, 3)));
        NavAssert.Near(new Vec3(3, 0, 3), crowd.GetPosition(far));
        crowd.RemoveAgent(near);
        Assert.False(crowd.Contains(near));
        Assert.True(crowd.Contains(far));
        // A removed id makes GetPosition throw, while Contains answers false, and the ids of other
        // agents stay valid.
        Assert.Throws<ArgumentException>(() => crowd.GetPosition(near));
    }
}

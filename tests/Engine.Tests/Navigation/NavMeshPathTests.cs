/*
 * Checks NavMesh path queries against geometry worked out separately by BoxArena, and against
 * small layouts whose answers can be found by hand. The random test measures validity and length
 * over many queries, and the others fix the status, end points and corner count for partial,
 * failed, trivial and truncated paths. The last test checks that repeated queries allocate
 * nothing. FindPath is used in its three forms: filling a given NavPath, returning a new one, and
 * writing to a span.
 */
using Engine.Navigation;
using Tests.Shared;

namespace Engine.Tests.Navigation;

public class NavMeshPathTests
{
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void paths_on_random_box_layouts_are_clear_and_near_the_true_shortest(int seed, bool rotated)
    {
        var arena = BoxArena.Random(seed, 30, 40, 0.5f, rotated);
        var mesh = arena.Build();
        // Seeded apart from the layout, so the same queries are asked on each run.
        var rng = new Random(seed * 31);
        var path = new NavPath();
        var excess = new List<double>();
        for (int q = 0; q < 60; q++)
        {
            var a = arena.FreePoint(rng);
            var b = arena.FreePoint(rng);
            var r = mesh.FindPath(a, b, path);
            Assert.Equal(NavStatus.Success, r.Status);
            var c = path.Corners;
            // Free points already lie on the mesh, so the path must begin and end on them without
            // being moved.
            NavAssert.Near(a, c[0]);
            NavAssert.Near(b, c[^1]);
            for (int i = 1; i < c.Length; i++)
            {
                var s0 = new Vec2(c[i - 1].X, c[i - 1].Z);
                var s1 = new Vec2(c[i].X, c[i].Z);
                Assert.False(arena.SegmentBlocked(s0, s1), $"query {q}: segment {i} {c[i - 1]} -> {c[i]} cuts an obstacle");
                // Every leg can be traced along the mesh, from a corner on a border vertex too.
                var trace = mesh.Raycast(c[i - 1], c[i]);
                Assert.False(trace.Hit, $"query {q}: trace of segment {i} {c[i - 1]} -> {c[i]} stopped at {trace.Position}");
            }
            double truth = arena.ShortestPath(new Vec2(a.X, a.Z), new Vec2(b.X, b.Z));
            // A path shorter than the true shortest must have cut through something. The slack
            // covers rounding and the small depth that SegmentBlocked lets through.
            Assert.True(r.Length >= truth - 1e-2, $"query {q}: path {r.Length} shorter than the true shortest {truth}");
            // Nearly coincident points are left out, since dividing by their distance would blow
            // rounding up into a large excess.
            if (truth > 1e-3) excess.Add((r.Length - truth) / truth);
        }
        excess.Sort();
        // The search need not be exact: half of the paths may be about 1 percent too long at most,
        // and the worst 10 percent.
        Assert.True(excess[excess.Count / 2] <= 0.01, $"median excess {excess[excess.Count / 2]:P2}");
        Assert.True(excess[^1] <= 0.10, $"worst excess {excess[^1]:P2}");
    }

    [Fact]
    public void a_goal_inside_an_obstacle_gives_a_partial_path_to_the_nearest_border_point()
    {
        var arena = new BoxArena(20, 0.5f);
        arena.Add(new Vec2(10, 10), new Vec2(2, 2));
        var mesh = arena.Build();
        // The goal lies 1 inside the west side of the grown box, against 2 to the north, 3 to the
        // south and 4 to the east, so west is nearest.
        var path = mesh.FindPath(new Vec3(2, 0, 10.5f), new Vec3(8.5f, 0, 10.5f));
        Assert.Equal(NavStatus.Partial, path.Status);
        // The castle's grown border lies at x = 7.5; the goal's nearest mesh point is straight west of it.
        NavAssert.Near(new Vec3(7.5f, 0, 10.5f), path.Corners[^1], 2e-3f);
        NavAssert.Near(new Vec3(2, 0, 10.5f), path.Corners[0]);
    }

    [Fact]
    public void an_unreachable_goal_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        // A radius of 0 leaves the two floors unshrunk, ending at x = 10 and starting at x = 20,
        // with nothing joining them.
        var input = new NavMeshBuildInput { AgentRadius = 0 };
        input.AddGroundRectangle(new Vec3(5, 0, 5), new Vec2(10, 10));
        input.AddGroundRectangle(new Vec3(25, 0, 5), new Vec2(10, 10));
        var mesh = NavMeshBuilder.Build(input).Mesh;
        var path = mesh.FindPath(new Vec3(2, 0, 5), new Vec3(25, 0, 3));
        Assert.Equal(NavStatus.Partial, path.Status);
        // The path ends on the first floor's edge at the goal's own z of 3, and not where the
        // straight line from the start would leave the floor.
        NavAssert.Near(new Vec3(10, 0, 3), path.Corners[^1]);
    }

    [Fact]
    public void failures_are_reported_by_status_and_never_thrown()
    {
        var arena = new BoxArena(20, 0.5f);
        var mesh = arena.Build();
        var path = new NavPath();
        Assert.Equal(NavStatus.StartOffMesh, mesh.FindPath(new Vec3(-5, 0, 5), new Vec3(5, 0, 5), path).Status);
        // The NavPath is reused between these calls, and a failed query leaves no corners in it.
        Assert.Equal(0, path.CornerCount);
        Assert.Equal(NavStatus.InvalidInput, mesh.FindPath(new Vec3(float.NaN, 0, 5), new Vec3(5, 0, 5), path).Status);
        Assert.Equal(NavStatus.NoMesh, NavMesh.Empty.FindPath(new Vec3(1, 0, 1), new Vec3(5, 0, 5), path).Status);
        Assert.False(path.Found);
        // A start a hair outside the border is taken onto it.
        var r = mesh.FindPath(new Vec3(0.3f, 0, 5), new Vec3(5, 0, 5), path);
        Assert.Equal(NavStatus.Success, r.Status);
        // The mesh begins at 0.5, so a start 0.2 outside is moved and still counts as Success,
        // while the start at -5 above is too far away.
        NavAssert.Near(new Vec3(0.5f, 0, 5), path.Corners[0]);
    }

    [Fact]
    public void a_path_has_at_least_its_start_and_end_and_a_short_buffer_is_truncated()
    {
        var arena = new BoxArena(20, 0.5f);
        arena.Add(new Vec2(10, 10), new Vec2(1, 4));
        var mesh = arena.Build();
        var path = mesh.FindPath(new Vec3(3, 0, 3), new Vec3(3, 0, 3));
        // Start and end are kept as two corners even when they coincide, so callers can read the
        // first and last without a special case.
        Assert.Equal(2, path.CornerCount);

        var around = mesh.FindPath(new Vec3(5, 0, 10), new Vec3(15, 0, 10));
        // The grown box covers x 8.5..11.5 and z 5.5..14.5, and the path turns at two of its
        // corners between start and end.
        Assert.Equal(4, around.CornerCount);
        Span<Vec3> two = stackalloc Vec3[2];
        var r = mesh.FindPath(new Vec3(5, 0, 10), new Vec3(15, 0, 10), two);
        Assert.True(r.Truncated);
        Assert.Equal(2, r.CornerCount);
        // A short span gets the first corners of the path, here the start and the first turn.
        // CornerCount gives the number written, not the full four.
        NavAssert.Near(around.Corners[1], two[1]);
    }

    [Fact]
    public void path_queries_allocate_nothing_once_warm()
    {
        var arena = BoxArena.Random(9, 30, 40, 0.5f, false);
        var mesh = arena.Build();
        var path = new NavPath(64);
        var rng = new Random(3);
        // ToArray draws the points now. Left lazy, the pairs would be made anew inside the
        // measured round and count as allocations.
        var pairs = Enumerable.Range(0, 50).Select(_ => (arena.FreePoint(rng), arena.FreePoint(rng))).ToArray();
        // This pass is the warm-up: it asks for the same paths that are measured next, which is
        // why warmUps is 0 below.
        foreach (var (a, b) in pairs) mesh.FindPath(a, b, path);
        Assert.Equal(0, Allocations.OfSteadyRound(() =>
        {
            foreach (var (a, b) in pairs)
            {
                mesh.FindPath(a, b, path);
                // The results are dropped on purpose, as only the allocations of the three queries
                // count here.
                mesh.NearestPoint(a, 5);
                mesh.Raycast(a, b);
            }
        }, warmUps: 0));
    }
}

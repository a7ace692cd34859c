/*
 * Moves a node by hand, steps the world and compares the trail's stored points with the places and
 * ages expected. MakeTrail builds the trail inside the world the test has opened, and Points reads
 * its points from the oldest to the newest. Points are added and aged only by frames, so a change
 * of position shows after the next step.
 */
using Engine.Particles;

namespace Engine.Tests.Particles;

public class TrailTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so ages can be compared without a tolerance.
    /// </summary>
    const float DT = 0.125f;

    static Trail MakeTrail(float time = 0.5f, float minVertexDistance = 0.4f)
    {
        var trail = new Node("Bullet").AddComponent<Trail>();
        trail.time = time;
        trail.minVertexDistance = minVertexDistance;
        return trail;
    }

    static Vec3[] Points(Trail trail) => Enumerable.Range(0, trail.PositionCount).Select(trail.GetPosition).ToArray();

    [Fact]
    public void A_moving_node_leaves_points_apart_by_the_minimum_distance_that_age_out()
    {
        using var t = new TestWorld();
        var trail = MakeTrail();
        for (int i = 0; i < 4; i++)
        {
            trail.Node.Position = new Vec3(0.25f * i, 0f, 0f);
            t.World.Frame(DT);
        }
        // 0 and 0.5 kept; 0.25 and 0.75 were too close to the point before them.
        Assert.Equal(new[] { Vec3.Zero, new Vec3(0.5f, 0f, 0f) }, Points(trail));
        // Laid in the first frame with age 0, then aged by the three that followed.
        Assert.Equal(3 * DT, trail.GetAge(0));
        // The head follows the node even when its position was too close to be stored.
        Assert.Equal(new Vec3(0.75f, 0f, 0f), trail.HeadPosition);

        t.World.Frame(DT); // the first point is 0.5 s old: gone
        Assert.Equal(new[] { new Vec3(0.5f, 0f, 0f) }, Points(trail));
        // Four frames are 0.5 s, the full time of the trail, so each point laid earlier has aged
        // out.
        t.World.Step(4, DT); // a resting trail keeps one point where it stands
        Assert.Equal(new[] { new Vec3(0.75f, 0f, 0f) }, Points(trail));
        trail.emitting = false;
        t.World.Step(4, DT);
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void Colour_and_width_fade_from_start_to_end_with_age()
    {
        using var t = new TestWorld();
        var trail = MakeTrail(time: 1f);
        trail.startColor = new ColorRGBA(0f, 0f, 1f, 1f);
        trail.endColor = new ColorRGBA(0f, 0f, 1f, 0f);
        trail.startWidth = 0.2f;
        trail.endWidth = 0f;
        // A quarter of the way from alpha 1 to 0 leaves 0.75; half of the way from width 0.2 to 0
        // leaves 0.1. Beyond the trail's time the end value holds.
        Assert.Equal(new ColorRGBA(0f, 0f, 1f, 0.75f), trail.ColorAt(0.25f));
        Assert.Equal(0.1f, trail.WidthAt(0.5f), 5);
        Assert.Equal(trail.endColor, trail.ColorAt(5f));
    }

    [Fact]
    public void Clear_forgets_the_points_and_a_trail_that_stops_emitting_keeps_none_new()
    {
        using var t = new TestWorld();
        // Forty frames take 5 s, so with a time of 10 s none ages out, and steps of 1 exceed the
        // minimum distance.
        var trail = MakeTrail(time: 10f, minVertexDistance: 0.1f);
        for (int i = 0; i < 40; i++) // more than the first buffer holds
        {
            trail.Node.Position = new Vec3(i, 0f, 0f);
            t.World.Frame(DT);
        }
        Assert.Equal(40, trail.PositionCount);
        Assert.Equal(new Vec3(39f, 0f, 0f), trail.GetPosition(39));

        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
        trail.Node.Position = new Vec3(100f, 0f, 0f); // placed by code: no streak from the old place
        t.World.Frame(DT);
        Assert.Equal(new[] { new Vec3(100f, 0f, 0f) }, Points(trail));

        trail.emitting = false;
        trail.Node.Position = new Vec3(200f, 0f, 0f);
        t.World.Frame(DT);
        Assert.Equal(1, trail.PositionCount);
        // One point is left, so index 1 is just past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => trail.GetPosition(1));
    }
}

/*
 * Checks the ground-plane vector helpers, the per-axis limit, recursive layer setting and the
 * relative anchor point of UI rectangles. The vector tests are pure arithmetic on inline rows. The
 * node tests each build a World of their own and hang a small tree in it, so no state passes
 * between tests and they can run in any order.
 */
using Engine;
using Engine.UI;

namespace Game.Tests.Utils;

public class VectorAndNodeExtensionTests
{
    [Theory]
    [InlineData(0f, 5f, 0f, 3f, -7f, 4f, 5f)]
    [InlineData(1f, 0f, 1f, 1f, 100f, 1f, 0f)]
    [InlineData(-2f, 3f, -2f, 4f, -3f, 6f, 10f)]
    public void Flat_distances_ignore_the_height(float x1, float y1, float z1, float x2, float y2, float z2, float expected)
    {
        var a = new Vec3(x1, y1, z1);
        var b = new Vec3(x2, y2, z2);
        // First row: the ground offset is (3, 4), so the distance is 5 although the heights lie 12
        // apart.
        Assert.Equal(expected, a.DistanceXZ(b), 4);
        // One decimal looser than the distance check, because squaring enlarges the rounding
        // error.
        Assert.Equal(expected * expected, a.SqrDistanceXZ(b), 3);
        Assert.Equal(a.DistanceXZ(b), b.DistanceXZ(a));
    }

    [Theory]
    [InlineData(3f, 9f, 4f, 2.5f, 1.5f, 2f)]
    [InlineData(0.3f, 9f, 0.4f, 2.5f, 0.3f, 0.4f)]
    [InlineData(0f, 7f, 0f, 1f, 0f, 0f)] // straight up: nothing left on the ground, and no division by zero
    [InlineData(-6f, 0f, 8f, 5f, -3f, 4f)]
    public void Clamping_on_the_ground_drops_the_height_and_shortens_only_long_vectors(float x, float y, float z, float clamp, float ex, float ez)
    {
        // With (3, 9, 4) and a clamp of 2.5, the ground length is 5, so X and Z are halved to 1.5
        // and 2. With (0.3, 9, 0.4) the length 0.5 is under the clamp and both stay.
        var r = new Vec3(x, y, z).ClampMagnitudeXZ(clamp);
        Assert.Equal(0f, r.Y);
        Assert.Equal(ex, r.X, 4);
        Assert.Equal(ez, r.Z, 4);
    }

    [Theory]
    [InlineData(5f, -5f, 1f, 0f)]
    [InlineData(0.5f, 0.25f, 0.5f, 0.25f)]
    [InlineData(-1f, 2f, 0f, 1f)]
    [InlineData(0f, 1f, 0f, 1f)]
    public void Limit_holds_each_axis_between_its_bounds(float x, float y, float ex, float ey)
    {
        Assert.Equal(new Vec2(ex, ey), new Vec2(x, y).Limit(Vec2.Zero, Vec2.One));
    }

    [Fact]
    public void Setting_a_layer_recursively_reaches_every_node_of_the_subtree_and_nothing_above()
    {
        var world = new World();
        var top = new Node(world, "Top") { Layer = 2 };
        var obj = new Node(world, "Obj", top);
        var a = new Node(world, "A", obj);
        var a1 = new Node(world, "A1", a);
        var a11 = new Node(world, "A11", a1);
        // An inactive leaf three levels below obj shows that the walk does not skip hidden nodes.
        a11.SetActive(false);
        var b = new Node(world, "B", obj);

        obj.SetLayerRecursively(7);

        Assert.All(new[] { obj, a, a1, a11, b }, n => Assert.Equal(7, n.Layer));
        Assert.Equal(2, top.Layer);
    }

    [Fact]
    public void A_relative_anchor_point_is_the_anchored_position_plus_the_centre_of_the_point_and_its_children()
    {
        var world = new World(new WorldOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
        var canvasNode = new Node(world, "Canvas");
        canvasNode.AddComponent<Canvas>();
        var r = UiRect.Create("Panel", canvasNode);
        r.Anchor = new Vec2(0.5f, 0.5f);
        r.SizeDelta = new Vec2(400f, 400f);
        r.AnchoredPosition = new Vec2(100f, -50f);

        // A 100 × 100 box centred 200 right of the panel's centre, with a child poking out 100 further up.
        var point = UiRect.Create("Point", r.Node);
        point.Anchor = new Vec2(0.5f, 0.5f);
        point.SizeDelta = new Vec2(100f, 100f);
        point.AnchoredPosition = new Vec2(200f, 0f);
        var child = UiRect.Create("Child", point.Node);
        child.Anchor = new Vec2(0.5f, 0.5f);
        child.SizeDelta = new Vec2(100f, 100f);
        child.AnchoredPosition = new Vec2(0f, 100f);

        var p = r.RelativeAnchorPoint(point);
        Assert.Equal(100f + 200f, p.X, 3);
        // The point spans -50 to 50 in height and its child 50 to 150. Together they span -50 to
        // 150, whose centre is 50, and the panel's own -50 cancels it.
        Assert.Equal(-50f + 50f, p.Y, 3);

        child.Node.SetActive(false); // every rectangle below counts, shown or hidden
        Assert.Equal(new Vec2(300f, 0f), r.RelativeAnchorPoint(point));
    }
}

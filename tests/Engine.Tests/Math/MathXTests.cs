/*
 * Checks MathX's scalar, angle and vector helpers against values worked out by hand, with most of
 * the weight on edges: wrapping, clamping, zero-length vectors and opposite directions. Results
 * that a helper should return unchanged, such as a target already within reach, are compared
 * exactly; computed ones get a tolerance or a number of decimals. SignedAngle is also checked
 * through QuatX.AngleAxis, which ties its sign to the direction in which rotations turn. Angles
 * are in degrees throughout.
 */
namespace Engine.Tests;

public class MathXTests
{
    /// <summary>
    /// Bounds the straight-line distance between the two points, so errors on the three axes count
    /// together.
    /// </summary>
    static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// An exact multiple gives 0 and not the length (-720 by 360), and a negative input counts back
    /// from the top, so -0.25 by 1 is 0.75.
    /// </summary>
    [Theory]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    [InlineData(-720f, 360f, 0f)]
    [InlineData(2.5f, 1f, 0.5f)]
    [InlineData(-0.25f, 1f, 0.75f)]
    public void Repeat_wraps_into_the_length_and_never_goes_negative(float t, float length, float expected) =>
        Assert.Equal(expected, MathX.Repeat(t, length), 4);

    /// <summary>
    /// The pattern repeats after twice the length. With length 2, t = 3 is one past the peak and
    /// gives 2 - 1 = 1; t = -1 sits at 3 in the period and gives 1 as well.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1.5f, 2f, 1.5f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(-1f, 2f, 1f)]
    public void PingPong_goes_up_to_the_length_and_back(float t, float length, float expected) =>
        Assert.Equal(expected, MathX.PingPong(t, length), 4);

    /// <summary>
    /// Results lie above -180 and up to 180 inclusive. From 350 to 10 the difference -340 becomes
    /// 20; an exact half turn stays +180, while 181 flips to -179.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, 20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(-720f, 90f, 90f)]
    [InlineData(0f, 181f, -179f)]
    public void DeltaAngle_is_the_shortest_turn(float current, float target, float expected) =>
        Assert.Equal(expected, MathX.DeltaAngle(current, target), 3);

    [Fact]
    public void Angle_helpers_take_the_short_way_round_and_stop_on_the_target()
    {
        // The result is not wrapped: 350 plus half of the 20° turn is 360, not 0.
        Assert.Equal(360f, MathX.LerpAngle(350f, 10f, 0.5f), 3);
        Assert.Equal(370f, MathX.LerpAngle(350f, 10f, 2f), 3); // t clamped
        Assert.Equal(355f, MathX.MoveTowardsAngle(350f, 10f, 5f), 3);
        // The 20° gap is within the step of 25, so the target comes back as it was given: 10, not
        // 370.
        Assert.Equal(10f, MathX.MoveTowardsAngle(350f, 10f, 25f));
        Assert.Equal(-5f, MathX.MoveTowards(-10f, 4f, 5f));
        Assert.Equal(4f, MathX.MoveTowards(-10f, 4f, 50f));
        Assert.Equal(7f, MathX.MoveTowards(10f, 4f, 3f));
    }

    [Fact]
    public void Scalar_helpers_clamp_and_handle_their_edges()
    {
        Assert.Equal(1f, MathX.Lerp(0f, 1f, 5f));
        Assert.Equal(5f, MathX.LerpUnclamped(0f, 1f, 5f));
        Assert.Equal(0.25f, MathX.InverseLerp(2f, 6f, 3f));
        // Both ends are equal, which would mean dividing by zero; the helper answers 0.
        Assert.Equal(0f, MathX.InverseLerp(2f, 2f, 3f));
        // A reversed range works too: (0 - 6) / (2 - 6) = 1.5, which is cut to 1.
        Assert.Equal(1f, MathX.InverseLerp(6f, 2f, 0f));
        Assert.Equal(15f, MathX.SmoothStep(10f, 20f, 0.5f));
        // The eased fraction is t²(3 - 2t) = 0.04 × 2.6 = 0.104.
        Assert.Equal(10f + 10f * 0.104f, MathX.SmoothStep(10f, 20f, 0.2f), 4); // eased: slow start
        Assert.Equal(20f, MathX.SmoothStep(10f, 20f, 2f));
        // Zero counts as positive, so Sign does not return 0 here, and NaN counts as negative.
        Assert.Equal(1f, MathX.Sign(0f));
        Assert.Equal(-1f, MathX.Sign(-1e-30f));
        Assert.Equal(-1f, MathX.Sign(float.NaN));
        Assert.True(MathX.Approximately(1f, 1f + 1e-7f));
        // The tolerance grows with the size of the numbers: a gap of 0.5 passes at a million,
        // while 0.0001 fails at 1.
        Assert.True(MathX.Approximately(1e6f, 1e6f + 0.5f));
        Assert.False(MathX.Approximately(1f, 1.0001f));
        Assert.Equal(3, MathX.Clamp(7, -1, 3));
    }

    /// <summary>
    /// The row with 1e-4 guards small angles: the cosine of 0.0057° rounds to 1 as a float, so an
    /// angle taken from the cosine alone would come out as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, 1f, 0f, 90f)]     // +z to +x about +y: a positive yaw
    [InlineData(0f, 0f, 1f, -1f, 0f, 0f, 0f, 1f, 0f, -90f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, 0f, 1f, 0f, -90f)]
    [InlineData(0f, 0f, 1f, 0f, -1f, 0f, 1f, 0f, 0f, 90f)]    // +z to -y about +x: a positive pitch
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f, 0f, 1f, 0f, 180f)]
    [InlineData(2f, 0f, 0f, 3f, 3f, 0f, 0f, 0f, 1f, 45f)]
    [InlineData(1f, 0f, 0f, 1f, 1e-4f, 0f, 0f, 0f, 1f, 0.0057296f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 0f, 0f)]      // zero vector
    public void SignedAngle_follows_the_turn_about_the_axis(
        float fx, float fy, float fz, float tx, float ty, float tz, float ax, float ay, float az, float expected)
    {
        var from = new Vec3(fx, fy, fz);
        var to = new Vec3(tx, ty, tz);
        Assert.Equal(expected, MathX.SignedAngle(from, to, new Vec3(ax, ay, az)), 4);
        Assert.Equal(MathF.Abs(expected), MathX.Angle(from, to), 4);
        // The turn it reports is the turn that carries from onto to.
        if (expected != 0f && MathF.Abs(expected) != 180f)
        {
            var turned = Vec3.Transform(Vec3.Normalize(from), QuatX.AngleAxis(expected, new Vec3(ax, ay, az)));
            Near(Vec3.Normalize(to), turned, 1e-4f);
        }
    }

    [Fact]
    public void Vector_helpers_project_clamp_and_step_without_passing_the_target()
    {
        // The normal has length 2, so the helper has to allow for normals that are not of unit
        // length. A zero normal, next, leaves the vector as it is.
        Near(new Vec3(1f, 0f, 3f), MathX.ProjectOnPlane(new Vec3(1f, 2f, 3f), new Vec3(0f, 2f, 0f)));
        Near(new Vec3(1f, 2f, 3f), MathX.ProjectOnPlane(new Vec3(1f, 2f, 3f), Vec3.Zero));
        Near(new Vec3(0f, 2f, 0f), MathX.Project(new Vec3(1f, 2f, 3f), new Vec3(0f, 5f, 0f)));
        Near(Vec3.Zero, MathX.Project(new Vec3(1f, 2f, 3f), Vec3.Zero));
        // Length 5 is scaled down to 1 with the direction kept; the shorter vector below passes
        // through unchanged.
        Near(new Vec3(0.6f, 0.8f, 0f), MathX.ClampMagnitude(new Vec3(3f, 4f, 0f), 1f));
        Near(new Vec3(0.3f, 0.4f, 0f), MathX.ClampMagnitude(new Vec3(0.3f, 0.4f, 0f), 1f));
        Near(new Vec3(3f, 0f, 0f), MathX.MoveTowards(Vec3.Zero, new Vec3(10f, 0f, 0f), 3f));
        // One unit remains and the step is 3, so the exact target is returned.
        Assert.Equal(new Vec3(10f, 1f, 0f), MathX.MoveTowards(new Vec3(9f, 1f, 0f), new Vec3(10f, 1f, 0f), 3f));
        Assert.Equal(new Vec2(1f, 1f), MathX.MoveTowards(Vec2.Zero, new Vec2(1f, 1f), 2f));
    }

    [Fact]
    public void Vector_slerp_turns_along_the_arc_and_lerps_the_length()
    {
        // The direction turns halfway, to 45°, while the length goes from 1 to 3 and is 2 in the
        // middle.
        var mid = MathX.Slerp(Vec3.UnitX, new Vec3(0f, 0f, 3f), 0.5f);
        Assert.Equal(2f, mid.Length(), 5);
        Assert.Equal(45f, MathX.Angle(Vec3.UnitX, mid), 3);
        Near(new Vec3(0f, 0f, 3f), MathX.Slerp(Vec3.UnitX, new Vec3(0f, 0f, 3f), 7f));
        // Opposite directions fix no single arc, so the length and the right angle are checked and
        // not a particular vector.
        var half = MathX.Slerp(Vec3.UnitX, -Vec3.UnitX, 0.5f); // opposite: some perpendicular
        Assert.Equal(1f, half.Length(), 5);
        Assert.Equal(0f, Vec3.Dot(half, Vec3.UnitX), 5);
        // A zero vector has no direction to turn from, so the result is the plain straight-line
        // blend.
        Near(new Vec3(0.5f, 0f, 0f), MathX.Slerp(Vec3.Zero, Vec3.UnitX, 0.5f));
    }
}

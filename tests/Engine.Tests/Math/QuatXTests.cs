/*
 * Fixes the rotation conventions of QuatX: angles in degrees, Euler turns applied z, then x, then
 * y, with +z as forward and +y as up. Known turns of basis vectors settle the signs first, and
 * later tests lean on QuatX.Euler to build their expected rotations. Rotations are mostly compared
 * by the angle between them, because a quaternion and its negation stand for the same rotation.
 * Exact comparison is kept for results that must be returned as they are, such as the identity
 * given for unusable input or the target of RotateTowards.
 */
namespace Engine.Tests;

public class QuatXTests
{
    /// <summary>
    /// Quat.CreateFromAxisAngle takes radians, whereas the QuatX helpers take degrees.
    /// </summary>
    const float DEG = MathF.PI / 180f;

    static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Measures the turn left between the two and ignores the sign of the quaternions, so q and -q
    /// pass as equal. It relies on QuatX.Angle, which has its own test below.
    /// </summary>
    static void SameRotation(Quat expected, Quat actual, float degrees = 1e-3f) =>
        Assert.True(QuatX.Angle(expected, actual) <= degrees, $"expected {expected}, got {actual} ({QuatX.Angle(expected, actual)}° apart)");

    /// <summary>
    /// Distance between two angles around the circle. For 359.999 and 0.001 the plain difference is
    /// 359.998, and the way round through zero gives 0.002.
    /// </summary>
    static float CircleGap(float a, float b)
    {
        float d = MathF.Abs(a - b) % 360f;
        return MathF.Min(d, 360f - d);
    }

    /// <summary>
    /// The upper end is excluded: 360 has to be reported as 0. NaN fails as well.
    /// </summary>
    static void InRange(Vec3 euler)
    {
        foreach (float v in new[] { euler.X, euler.Y, euler.Z })
            Assert.True(v >= 0f && v < 360f, $"{euler} has a component outside [0, 360)");
    }

    /// <summary>
    /// The single-axis rows settle the direction of each turn; the last three combine two axes and
    /// would land elsewhere if the turns were applied in another order.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]      // yaw right: +z -> +x
    [InlineData(0f, -90f, 0f, 0f, 0f, 1f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]     // pitch: nose down
    [InlineData(-90f, 0f, 0f, 0f, 0f, 1f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]      // roll: +x -> +y, as CreateFromAxisAngle
    [InlineData(90f, 90f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]    // x before y: +z -> -y, which yaw keeps
    [InlineData(90f, 0f, 90f, 1f, 0f, 0f, 0f, 0f, 1f)]     // z before x: +x -> +y -> +z
    [InlineData(0f, 90f, 90f, 0f, 1f, 0f, 0f, 0f, 1f)]     // z before y: +y -> -x -> +z
    public void Euler_angles_turn_vectors_by_the_space_convention_z_then_x_then_y(
        float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        Near(new Vec3(ex, ey, ez), Vec3.Transform(new Vec3(vx, vy, vz), QuatX.Euler(x, y, z)));
        // In a quaternion product the right-hand factor acts first, so this reads z, then x, then
        // y. Swapping factors would describe a different rotation.
        var product = Quat.CreateFromAxisAngle(Vec3.UnitY, y * DEG) * Quat.CreateFromAxisAngle(Vec3.UnitX, x * DEG)
            * Quat.CreateFromAxisAngle(Vec3.UnitZ, z * DEG);
        SameRotation(product, QuatX.Euler(new Vec3(x, y, z)));
    }

    /// <summary>
    /// A pitch of 120 comes back as 180 - 120 = 60 with yaw and roll both turned by 180. At a pitch
    /// of 90, yaw and roll turn about the same line, so one number carries both: 30 - 20 = 10, and
    /// for 0 and 45 it is -45, reported as 315. At -90 they add up: 30 + 20 = 50.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f, 10f, 20f, 30f)]
    [InlineData(-30f, 45f, 60f, 330f, 45f, 60f)]
    [InlineData(45f, -135f, -170f, 45f, 225f, 190f)]
    [InlineData(0f, 720f, -360f, 0f, 0f, 0f)]
    [InlineData(30f, 0f, 370f, 30f, 0f, 10f)]
    [InlineData(89f, 10f, 20f, 89f, 10f, 20f)]
    [InlineData(-89.5f, 300f, 5f, 270.5f, 300f, 5f)]
    [InlineData(120f, 0f, 0f, 60f, 180f, 180f)]              // pitch past the vertical reads back as its twin
    [InlineData(180f, 0f, 0f, 0f, 180f, 180f)]
    [InlineData(90f, 30f, 0f, 90f, 30f, 0f)]                 // gimbal lock: the turn goes to yaw, roll 0
    [InlineData(90f, 30f, 20f, 90f, 10f, 0f)]                //   nose down: yaw - roll
    [InlineData(90f, 0f, 45f, 90f, 315f, 0f)]
    [InlineData(-90f, 30f, 20f, 270f, 50f, 0f)]              //   nose up: yaw + roll
    [InlineData(270f, 100f, -40f, 270f, 60f, 0f)]
    public void ToEuler_reads_back_angles_in_0_to_360_that_give_the_same_rotation(
        float x, float y, float z, float ex, float ey, float ez)
    {
        var q = QuatX.Euler(x, y, z);
        var euler = QuatX.ToEuler(q);
        InRange(euler);
        // Compared around the circle, since an angle expected to be 0 may come back as just under
        // 360.
        Assert.True(CircleGap(ex, euler.X) < 5e-3f && CircleGap(ey, euler.Y) < 5e-3f && CircleGap(ez, euler.Z) < 5e-3f,
            $"expected ({ex}, {ey}, {ez}), got {euler}");
        // Matching angles are not enough: they must also rebuild the rotation they were read from.
        SameRotation(q, QuatX.Euler(euler));
    }

    [Theory]
    [InlineData(89.9f)]
    [InlineData(89.99f)]
    [InlineData(89.999f)]
    [InlineData(89.9999f)]
    [InlineData(90.0001f)]
    [InlineData(90.001f)]
    [InlineData(-89.999f)]
    [InlineData(-90.0001f)]
    [InlineData(-90.01f)]
    public void ToEuler_keeps_the_rotation_right_beside_gimbal_lock(float pitch)
    {
        var q = QuatX.Euler(pitch, 30f, 20f);
        var euler = QuatX.ToEuler(q);
        InRange(euler);
        // Close to the vertical, yaw and roll nearly merge and tiny rounding shifts them against
        // each other, so the separate angles are not checked. What has to hold is the rotation
        // they build, here with twice the usual tolerance.
        SameRotation(q, QuatX.Euler(euler), 2e-3f);
    }

    [Fact]
    public void ToEuler_round_trips_random_rotations_and_ignores_the_quaternion_sign()
    {
        // The fixed seed gives the same 500 rotations on each run, so a failure can be repeated.
        var rng = new Rng(7);
        for (int i = 0; i < 500; i++)
        {
            var q = rng.Rotation;
            var euler = QuatX.ToEuler(q);
            InRange(euler);
            SameRotation(q, QuatX.Euler(euler));
            // The negated quaternion is the same rotation and has to read back as the same three
            // angles.
            Near(euler, QuatX.ToEuler(-q), 1e-3f);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(3f, -4f, 12f)]
    [InlineData(-2f, 5f, -1f)]
    [InlineData(0f, 1f, 0f)]         // along up
    [InlineData(0f, -7f, 0f)]        // against up
    [InlineData(1e-4f, 1f, 0f)]      // nearly along up
    [InlineData(0f, -1f, 1e-5f)]
    public void LookRotation_points_forward_along_the_direction_and_keeps_up_as_near_up_as_it_can(float x, float y, float z)
    {
        var forward = new Vec3(x, y, z);
        var q = QuatX.LookRotation(forward, Vec3.UnitY);
        Assert.Equal(1f, q.Length(), 5);
        // The input need not have unit length: (3, -4, 12) has length 13 and is normalised for the
        // comparison.
        Near(Vec3.Normalize(forward), QuatX.Forward(q));
        var right = QuatX.Right(q);
        var up = QuatX.Up(q);
        Assert.Equal(0f, Vec3.Dot(right, up), 5);
        // When forward runs almost along up, their cross product nearly vanishes and "level" loses
        // its meaning. For (1e-4, 1, 0) its length is about 1e-4, so the roll checks are skipped.
        if (Vec3.Cross(Vec3.UnitY, Vec3.Normalize(forward)).Length() > 1e-3f)
        {
            Assert.Equal(0f, Vec3.Dot(right, Vec3.UnitY), 5); // no roll: right stays level
            Assert.True(up.Y > 0f, $"up {up} points downwards");
        }
    }

    [Fact]
    public void LookRotation_agrees_with_the_euler_convention_and_honours_other_ups()
    {
        SameRotation(QuatX.Euler(0f, 90f, 0f), QuatX.LookRotation(Vec3.UnitX, Vec3.UnitY));
        // This direction points 45° below the horizon, and nose down is a positive pitch.
        SameRotation(QuatX.Euler(45f, 0f, 0f), QuatX.LookRotation(new Vec3(0f, -1f, 1f), Vec3.UnitY));
        // With up left out, the result must match the turn expected for +y as up.
        SameRotation(QuatX.Euler(0f, 180f, 0f), QuatX.LookRotation(-Vec3.UnitZ));

        var q = QuatX.LookRotation(Vec3.UnitZ, Vec3.UnitX); // rolled so +y lies along +x
        Near(Vec3.UnitZ, QuatX.Forward(q));
        Near(Vec3.UnitX, QuatX.Up(q));

        // A zero or NaN direction gives exactly the identity and not a quaternion full of NaN.
        Assert.Equal(Quat.Identity, QuatX.LookRotation(Vec3.Zero, Vec3.UnitY));
        Assert.Equal(Quat.Identity, QuatX.LookRotation(new Vec3(float.NaN, 0f, 1f), Vec3.UnitY));
    }

    /// <summary>
    /// For opposite vectors a half turn about any perpendicular axis will do, so the test checks
    /// where from lands and how far it turned, not the axis.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 2f, 0f)]
    [InlineData(1f, 2f, 3f, 1f, 2f, 3f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f)]     // opposite
    [InlineData(1f, 0f, 0f, -3f, 0f, 0f)]
    [InlineData(1f, 1f, 1f, -1f, -1f, -1f)]
    [InlineData(1f, 0f, 0f, -1f, 1e-4f, 0f)]  // nearly opposite
    public void FromToRotation_carries_from_onto_to_by_the_shortest_turn(float fx, float fy, float fz, float tx, float ty, float tz)
    {
        var from = new Vec3(fx, fy, fz);
        var to = new Vec3(tx, ty, tz);
        var q = QuatX.FromToRotation(from, to);
        Assert.Equal(1f, q.Length(), 5);
        Near(Vec3.Normalize(to), Vec3.Transform(Vec3.Normalize(from), q), 1e-4f);
        // Rules out needless twist: a rotation that also spun about the target direction would
        // carry from onto to as well, but would turn further than the angle between them.
        Assert.Equal(MathX.Angle(from, to), QuatX.Angle(Quat.Identity, q), 2);
    }

    [Fact]
    public void FromToRotation_of_a_zero_vector_is_identity()
    {
        Assert.Equal(Quat.Identity, QuatX.FromToRotation(Vec3.Zero, Vec3.UnitX));
        Assert.Equal(Quat.Identity, QuatX.FromToRotation(Vec3.UnitX, Vec3.Zero));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.01f, 0.01f)]
    [InlineData(10f, 10f)]
    [InlineData(179f, 179f)]
    [InlineData(180f, 180f)]
    [InlineData(270f, 90f)]
    [InlineData(-45f, 45f)]
    public void Angle_is_the_turn_between_rotations_in_0_to_180_whatever_the_sign(float turn, float expected)
    {
        var a = QuatX.Euler(20f, 40f, 60f);
        // The extra turn is multiplied onto a, so the angle between a and b is that turn whatever
        // a is. The axis has length 3, and a turn of 270 is 90 the other way.
        var b = QuatX.AngleAxis(turn, new Vec3(1f, 2f, -2f)) * a;
        Assert.Equal(expected, QuatX.Angle(a, b), 3);
        Assert.Equal(expected, QuatX.Angle(a, -b), 3);
        Assert.Equal(expected, QuatX.Angle(b, a), 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(7.5f)]
    [InlineData(45f)]
    [InlineData(500f)]
    public void RotateTowards_steps_by_at_most_the_limit_and_stops_on_the_target(float step)
    {
        var from = QuatX.Euler(5f, -20f, 0f);
        var to = -QuatX.Euler(30f, 150f, 10f); // the far sign: still the short way round
        float total = QuatX.Angle(from, to);
        // The count follows from the angle to cover: a step of 500 is more than the whole turn and
        // should arrive in one.
        int expectedSteps = (int)MathF.Ceiling(total / step);
        var q = from;
        int steps = 0;
        // The loop ends on exact equality, so RotateTowards must finally return to itself, sign
        // included. A result that was merely close would keep it running until the step count
        // fails.
        while (q != to)
        {
            var next = QuatX.RotateTowards(q, to, step);
            float remaining = QuatX.Angle(q, to);
            Assert.True(QuatX.Angle(q, next) <= step + 1e-3f, $"step {steps} turned {QuatX.Angle(q, next)}°");
            // The gap must shrink by the full step and stop at zero, which shows that the turn
            // heads straight for the target.
            Assert.Equal(MathF.Max(0f, remaining - step), QuatX.Angle(next, to), 2);
            q = next;
            // One extra step is allowed, because rounding can leave a sliver of angle after the
            // computed number.
            Assert.True(++steps <= expectedSteps + 1, "never arrived");
        }
        Assert.InRange(steps, expectedSteps, expectedSteps + 1);
        Assert.Equal(to, QuatX.RotateTowards(to, to, step));
    }

    [Fact]
    public void Slerp_clamps_its_fraction_and_the_unclamped_one_runs_on_along_the_arc()
    {
        var a = Quat.Identity;
        var b = QuatX.Euler(0f, 90f, 0f);
        SameRotation(QuatX.Euler(0f, 45f, 0f), QuatX.Slerp(a, b, 0.5f));
        // Negating b must not send the turn the long way round.
        SameRotation(QuatX.Euler(0f, 45f, 0f), QuatX.Slerp(a, -b, 0.5f));
        SameRotation(a, QuatX.Slerp(a, b, -1f));
        SameRotation(b, QuatX.Slerp(a, b, 3f));
        // 1.5 × 90° runs on to 135°, and the negative fraction below turns backwards to -45°.
        SameRotation(QuatX.Euler(0f, 135f, 0f), QuatX.SlerpUnclamped(a, b, 1.5f));
        SameRotation(QuatX.Euler(0f, -45f, 0f), QuatX.SlerpUnclamped(a, b, -0.5f));
        var c = QuatX.Euler(0f, 0.01f, 0f); // nearly equal: the normalised-lerp path
        SameRotation(QuatX.Euler(0f, 0.005f, 0f), QuatX.Slerp(a, c, 0.5f), 1e-4f);
    }

    [Fact]
    public void AngleAxis_and_Normalize_survive_bad_input_and_Inverse_undoes()
    {
        // The axis has length 5 and must be normalised, or the quaternion would not be a clean 90°
        // turn.
        SameRotation(QuatX.Euler(0f, 90f, 0f), QuatX.AngleAxis(90f, new Vec3(0f, 5f, 0f)));
        Assert.Equal(Quat.Identity, QuatX.AngleAxis(30f, Vec3.Zero));
        // The default quaternion has length zero, so dividing by its length would give NaN; the
        // identity is returned for it and for NaN input.
        Assert.Equal(Quat.Identity, QuatX.Normalize(default));
        Assert.Equal(Quat.Identity, QuatX.Normalize(new Quat(float.NaN, 0f, 0f, 1f)));
        Assert.Equal(1f, QuatX.Normalize(new Quat(0f, 0f, 3f, 4f)).Length(), 6);
        var q = QuatX.Euler(10f, 20f, 30f);
        SameRotation(Quat.Identity, q * QuatX.Inverse(q));
    }
}

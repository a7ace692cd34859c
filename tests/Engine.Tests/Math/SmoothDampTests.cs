/*
 * Runs MathX.SmoothDamp over a grid of smoothing times, step lengths, speed limits and starting
 * speeds, and checks that it approaches the target, does not pass it and arrives in time. The
 * float and vector tests share the grid and the Duration helper, and feed the velocity from one
 * step into the next through the ref argument. Two smaller tests pin single steps to worked
 * numbers and cover zero time, a fast arrival and a start on the target. Failure messages name the
 * grid values, as one test case walks through many combinations.
 */
namespace Engine.Tests;

public class SmoothDampTests
{
    static readonly float[] smoothTimes = { 0.01f, 0.05f, 0.3f, 1f, 2.5f };
    /// <summary>
    /// Runs from far shorter to far longer than the smoothing times: a step of 1 is a hundred times
    /// the smoothTime of 0.01, where a careless spring step would overshoot.
    /// </summary>
    static readonly float[] steps = { 1f / 240f, 1f / 60f, 0.02f, 0.1f, 1f / 3f, 1f };
    // Speed limits as multiples of the distance per second: none, one that rarely binds, one that always does.
    static readonly float[] speedLimits = { float.PositiveInfinity, 5f, 0.2f };
    // Starting velocities towards the target, as multiples of distance / smoothTime: at rest, and
    // fast enough that the spring alone would fly past.
    static readonly float[] launches = { 0f, 1f, 10f };

    /// <summary>
    /// Gives a generous time in which to arrive. For distance 10, smoothTime 1, dt 0.1 and maxSpeed
    /// 2 the limit takes 10 / 2 = 5, so the result is 10 + 20 + 2 = 32. With smoothTime 0.01 and dt
    /// 1 the pull shrinks to a hundredth, and limitTime becomes 500.
    /// </summary>
    static float Duration(float distance, float smoothTime, float dt, float maxSpeed)
    {
        // With steps longer than the smoothing time the pull covers less than maxSpeed × dt a step.
        float limitTime = float.IsFinite(maxSpeed) ? distance / (maxSpeed * MathF.Min(1f, smoothTime / dt)) : 0f;
        return 2f * limitTime + 20f * smoothTime + 20f * dt;
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(10f, 0f)]
    [InlineData(-5f, -100f)]
    [InlineData(3f, 3.5f)]
    [InlineData(1000f, -1000f)]
    public void Float_smooth_damp_never_passes_the_target_and_arrives(float start, float target)
    {
        float distance = MathF.Abs(target - start);
        // Multiplying by this sign lets the same inequalities serve for rising and falling motion.
        float direction = MathF.Sign(target - start);
        foreach (float smoothTime in smoothTimes)
        foreach (float dt in steps)
        foreach (float limit in speedLimits)
        foreach (float launch in launches)
        {
            // An infinite limit stays infinite because the distance is not zero here; infinity
            // times zero would be NaN.
            float maxSpeed = limit * distance;
            string label = $"smoothTime {smoothTime}, dt {dt}, maxSpeed {maxSpeed}, launch {launch}";
            float x = start;
            float velocity = launch * direction * distance / smoothTime;
            float duration = Duration(distance, smoothTime, dt, maxSpeed);
            for (float t = 0f; t < duration; t += dt)
            {
                // The velocity is updated in place and must carry over to the next step, or the
                // spring would start from rest again each time.
                float next = MathX.SmoothDamp(x, target, ref velocity, smoothTime, maxSpeed, dt);
                // From rest the approach is monotonic; a launched spring may swing back, but never past.
                if (launch == 0f && !((next - x) * direction >= 0f)) Assert.Fail($"moved backwards at t {t}: {x} -> {next} ({label})");
                // Written as a negated comparison so that a NaN position fails too; a plain "less
                // than zero" test would let it through.
                if (!((target - next) * direction >= 0f)) Assert.Fail($"passed {target} at t {t}: {next} ({label})");
                // The speed is checked only from rest, since a launch may begin above the limit.
                // The slack of 0.1% plus 1e-4 absorbs rounding.
                if (float.IsFinite(maxSpeed) && launch == 0f)
                    if (!(MathF.Abs(next - x) <= maxSpeed * dt * 1.001f + 1e-4f)) Assert.Fail($"faster than {maxSpeed} at t {t} ({label})");
                x = next;
            }
            // Arrival means being within a thousandth of the starting distance.
            if (!(MathF.Abs(target - x) <= 1e-3f * distance)) Assert.Fail($"ended at {x}, not {target} ({label})");
        }
    }

    [Fact]
    public void Float_smooth_damp_follows_the_damped_spring_step_by_step()
    {
        // smoothTime 1, dt 0.1: omega 2, decay 1 / (1 + 0.2 + 0.48·0.04 + 0.235·0.008).
        float velocity = 0f;
        // Without a maxSpeed argument there is no limit. The decay is 1 / 1.22108 = 0.8189472, so
        // x is 10 - (10 + 2) × 0.8189472 = 0.172634 and the velocity is 2 × 2 × 0.8189472 =
        // 3.275789.
        float x = MathX.SmoothDamp(0f, 10f, ref velocity, 1f, 0.1f);
        Assert.Equal(0.172634f, x, 5);
        Assert.Equal(3.275789f, velocity, 4);
        // Continues from the position and velocity of the first step, so an error in the stored
        // velocity would show here.
        x = MathX.SmoothDamp(x, 10f, ref velocity, 1f, 0.1f);
        Assert.Equal(0.610558f, x, 4);

        // The speed limit shortens the pull to maxSpeed × smoothTime.
        velocity = 0f;
        // The pull is cut from 10 to 2 × 1 = 2, a fifth, and so is the move: 0.172634 / 5 =
        // 0.0345268.
        Assert.Equal(0.0345268f, MathX.SmoothDamp(0f, 10f, ref velocity, 1f, 2f, 0.1f), 5);
    }

    [Fact]
    public void Smooth_damp_without_time_stays_put_and_a_carried_velocity_cannot_overshoot()
    {
        float velocity = 4f;
        // With dt 0 both the position and the velocity must come back untouched, with no division
        // by the step length spoiling them.
        Assert.Equal(2f, MathX.SmoothDamp(2f, 10f, ref velocity, 0.3f, 0f));
        Assert.Equal(4f, velocity);

        // Flying at the target fast: it lands on the target and stops there.
        velocity = 500f;
        // At speed 500 the one unit left would be crossed within the step, so the result is set to
        // the target and the speed dropped.
        Assert.Equal(10f, MathX.SmoothDamp(9f, 10f, ref velocity, 0.3f, 0.1f));
        Assert.Equal(0f, velocity);

        // Sitting on the target with speed left (rounding can land it there): it stays put.
        velocity = 5f;
        Assert.Equal(10f, MathX.SmoothDamp(10f, 10f, ref velocity, 0.3f, 0.1f));
        Assert.Equal(0f, velocity);
        var velocity3 = new Vec3(5f, 0f, 0f);
        // The vector form needs its own check, as there is no direction from start to target to
        // compare against.
        Assert.Equal(Vec3.One, MathX.SmoothDamp(Vec3.One, Vec3.One, ref velocity3, 0.3f, 0.1f));
        Assert.Equal(Vec3.Zero, velocity3);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 10f, -4f, 2f)]
    [InlineData(5f, 5f, 5f, -5f, 5f, 5f)]
    [InlineData(-100f, 20f, 3f, 100f, -20f, -3f)]
    public void Vector_smooth_damp_approaches_without_crossing_the_target_and_arrives(
        float sx, float sy, float sz, float tx, float ty, float tz)
    {
        var start = new Vec3(sx, sy, sz);
        var target = new Vec3(tx, ty, tz);
        float distance = Vec3.Distance(start, target);
        foreach (float smoothTime in smoothTimes)
        foreach (float dt in steps)
        foreach (float limit in speedLimits)
        foreach (float launch in launches)
        {
            float maxSpeed = limit * distance;
            string label = $"smoothTime {smoothTime}, dt {dt}, maxSpeed {maxSpeed}, launch {launch}";
            var p = start;
            var velocity = (target - start) * (launch / smoothTime);
            // The 2D run drops Y and uses X and Z, alongside the 3D run and with the same speed
            // limit.
            var target2 = new Vec2(target.X, target.Z);
            var p2 = new Vec2(start.X, start.Z);
            var velocity2 = (target2 - p2) * (launch / smoothTime);
            float duration = Duration(distance, smoothTime, dt, maxSpeed);
            for (float t = 0f; t < duration; t += dt)
            {
                var next = MathX.SmoothDamp(p, target, ref velocity, smoothTime, maxSpeed, dt);
                // From rest the distance must not grow, apart from 1e-4 for rounding.
                if (launch == 0f && !(Vec3.Distance(next, target) <= Vec3.Distance(p, target) + 1e-4f)) Assert.Fail($"moved away at t {t} ({label})");
                // "Past the target" has no sign in 3D, so a dot product decides: it turns negative
                // once the point lies beyond the plane through the target that faces the start.
                if (!(Vec3.Dot(start - target, next - target) >= -1e-3f)) Assert.Fail($"crossed the target at t {t}: {next} ({label})");
                if (float.IsFinite(maxSpeed) && launch == 0f)
                    if (!(Vec3.Distance(next, p) <= maxSpeed * dt * 1.001f + 1e-4f)) Assert.Fail($"faster than {maxSpeed} at t {t} ({label})");
                p = next;
                p2 = MathX.SmoothDamp(p2, target2, ref velocity2, smoothTime, maxSpeed, dt);
                if (!(Vec2.Dot(new Vec2(start.X, start.Z) - target2, p2 - target2) >= -1e-3f)) Assert.Fail($"2D crossed at t {t} ({label})");
            }
            if (!(Vec3.Distance(p, target) <= 1e-3f * distance)) Assert.Fail($"ended at {p}, not {target} ({label})");
            // Measured against the 3D distance, which is at least as long as the one in 2D.
            if (!(Vec2.Distance(p2, target2) <= 1e-3f * distance)) Assert.Fail($"2D ended at {p2}, not {target2} ({label})");
        }
    }
}

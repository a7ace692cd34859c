/*
 * Tests overlap, contact, ray and sweep queries on spheres, capsules, boxes and planes.
 * PointDistance is the base of the references: Inside and RoundDistance are built on it, and the
 * ray test marches with Inside. The sweep test instead steps Geometry.Overlap along the motion,
 * which an earlier test compares with sampled distances. Random shapes come from generators with
 * fixed seeds, so a failure repeats; adding, removing or reordering a draw changes every later
 * case. Minimum counts at the end of the random tests make sure that skipped cases have not left
 * them empty.
 */
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// The geometry kernel against checks written here from first principles: distances by dense sampling
/// and point containment, ray and sweep distances by marching and bisection.
/// </summary>
public class GeometryTests
{
    // ---- independent references -------------------------------------------------------------------

    static Vec3 Local(in Shape box, Vec3 p)
    {
        // Moves the point relative to the box centre and then undoes the rotation, so the box can
        // be treated as aligned with the axes.
        var inv = Quat.Inverse(BoxRotation(box));
        return Vec3.Transform(p - box.A, inv);
    }

    static Quat BoxRotation(in Shape box)
    {
        // The axes are the rows because System.Numerics multiplies row vectors from the left:
        // local X then maps to AxisX. Placed in columns they would give the inverse rotation.
        var m = new System.Numerics.Matrix4x4(
            box.AxisX.X, box.AxisX.Y, box.AxisX.Z, 0,
            box.AxisY.X, box.AxisY.Y, box.AxisY.Z, 0,
            box.AxisZ.X, box.AxisZ.Y, box.AxisZ.Z, 0,
            0, 0, 0, 1);
        return Quat.CreateFromRotationMatrix(m);
    }

    /// <summary>Distance from a point to the solid shape (0 inside).</summary>
    static float PointDistance(in Shape s, Vec3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box:
            {
                var q = Local(s, p);
                var h = s.HalfExtents;
                // Keeps only the excess beyond each face. With half extents of 0.5, the point
                // (1.5, 0.2, 0) gives (1, 0, 0) and distance 1; inside, all parts are 0.
                var outside = Vec3.Max(Vec3.Abs(q) - h, Vec3.Zero);
                return outside.Length();
            }
            case ShapeKind.Plane:
                // The part below the plane is solid, so the negative side counts as distance 0.
                return MathF.Max(0f, Vec3.Dot(s.Normal, p - s.A));
            default:
            {
                // Point to segment by projection onto its line, clamped to its ends; then the radius.
                var ab = s.B - s.A;
                // When both ends coincide, t stays 0 instead of becoming 0 / 0, and the distance
                // is that to a single point.
                float t = ab.LengthSquared() > 0f ? Math.Clamp(Vec3.Dot(p - s.A, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
                return MathF.Max(0f, Vec3.Distance(p, s.A + ab * t) - s.Radius);
            }
        }
    }

    /// <summary>
    /// The surface itself counts as inside.
    /// </summary>
    static bool Inside(in Shape s, Vec3 p) => PointDistance(s, p) <= 0f;

    /// <summary>Distance between a round shape and another shape, sampling the round one's core.</summary>
    static float RoundDistance(in Shape round, in Shape other)
    {
        // Takes the smallest distance from 201 points on the core and subtracts the radius, so a
        // negative result means overlap. Its size is no true depth: once the core enters the other
        // shape the result stays at minus the radius.
        float best = float.MaxValue;
        for (int i = 0; i <= 200; i++) best = MathF.Min(best, PointDistance(other, Vec3.Lerp(round.A, round.B, i / 200f)));
        return best - round.Radius;
    }

    static Shape RandomShape(Random rng, bool allowPlane)
    {
        // Coordinates lie in -3..3 and sizes in 0.2..1.2, close enough together for both overlaps
        // and gaps to occur.
        Vec3 P() => new((float)rng.NextDouble() * 6 - 3, (float)rng.NextDouble() * 6 - 3, (float)rng.NextDouble() * 6 - 3);
        float R() => 0.2f + (float)rng.NextDouble();
        // The plane is the last kind, so a range of 3 leaves it out.
        int kind = rng.Next(allowPlane ? 4 : 3);
        switch (kind)
        {
            case 0: return Shape.Sphere(P(), R());
            case 1:
            {
                var c = P();
                // The small offset keeps a draw of exactly zero from being normalised.
                var axis = Vec3.Normalize(P() + new Vec3(0.01f));
                return Shape.Capsule(c - axis * R(), c + axis * R(), R() * 0.6f);
            }
            case 2:
            {
                var q = Quat.Normalize(new Quat((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));
                return Shape.Box(P(), new Vec3(R(), R(), R()), q);
            }
            default:
                // The y part of the normal lies between 1 and 7 before scaling, so it cannot be
                // zero and the solid side is below.
                return Shape.Plane(P() * 0.3f, Vec3.Normalize(P() + new Vec3(0, 4, 0)));
        }
    }

    // ---- overlap and contact ------------------------------------------------------------------------

    [Fact]
    public void Overlap_and_contact_agree_with_sampled_distances_for_round_shapes_against_every_kind()
    {
        var rng = new Random(7);
        int tested = 0;
        for (int i = 0; i < 3000; i++)
        {
            var round = RandomShape(rng, false);
            // Boxes are drawn but skipped, because the reference needs one shape with a core and a
            // radius.
            if (!round.IsRound) continue;
            var other = RandomShape(rng, true);
            // Sampling can only overestimate a distance, so for two round shapes the smaller of
            // both directions is the better value.
            float reference = other.IsRound ? MathF.Min(RoundDistance(round, other), RoundDistance(other, round)) : RoundDistance(round, other);
            // A capsule core is shorter than 2.4, so samples are less than 0.012 apart and the
            // error stays below 0.006, well within this margin.
            if (MathF.Abs(reference) < 0.02f) continue; // too close to call by sampling
            tested++;
            Assert.True(Geometry.Overlap(round, other) == reference < 0f, $"{round} vs {other}: reference {reference}");
            Assert.True(Geometry.Overlap(other, round) == reference < 0f, $"{other} vs {round} (swapped)");
            var c = Geometry.Collide(round, other);
            Assert.Equal(1f, c.Normal.Length(), 3);
            if (reference > 0f)
            {
                // Apart: the separation is the true distance and the point lies on the other surface.
                Assert.InRange(c.Separation, reference - 0.02f, reference + 0.02f);
                Assert.InRange(PointDistance(other, c.Point), 0f, 0.01f);
            }
            else
            {
                // Only the sign is compared, since the reference does not measure depth.
                Assert.True(c.Separation < 0f);
            }
        }
        Assert.True(tested > 1500);
    }

    /// <summary>
    /// Any other character, such as the '-' in the rows, means no turn.
    /// </summary>
    static Quat Turn(char axis) => axis switch
    {
        'y' => Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI / 4),
        'z' => Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 4),
        _ => Quat.Identity,
    };

    [Theory]
    // Unit cubes, the second at (d, 0, 0). Turned 45 degrees a cube reaches 0.707 from its centre.
    [InlineData('-', '-', 0.95f, true)]
    [InlineData('-', '-', 1.05f, false)]
    [InlineData('-', 'y', 1.15f, true)]
    [InlineData('-', 'y', 1.25f, false)]
    // Edge against edge: z-edge of the first meets y-edge of the second at d = 1.414; only the cross
    // axis (x) separates them beyond that, every face axis still overlaps.
    [InlineData('z', 'y', 1.35f, true)]
    [InlineData('z', 'y', 1.5f, false)]
    public void Boxes_overlap_by_separating_axes(char turnA, char turnB, float d, bool expected)
    {
        // Reaches along x decide the result: 0.5 + 0.5 = 1 unturned, 0.5 + 0.707 = 1.207 with one
        // cube turned and 1.414 with both. The rows lie just below and above these limits.
        var a = Shape.Box(Vec3.Zero, new Vec3(0.5f), Turn(turnA));
        var b = Shape.Box(new Vec3(d, 0, 0), new Vec3(0.5f), Turn(turnB));
        Assert.Equal(expected, Geometry.Overlap(a, b));
        Assert.Equal(expected, Geometry.Overlap(b, a));
        var c = Geometry.Collide(a, b);
        Assert.Equal(expected, c.Separation <= 0f);
        // Holds for the separated rows too: b lies at positive x, so towards a is negative.
        Assert.True(c.Normal.X < 0f, "the normal points from b towards a");
    }

    [Fact]
    public void Plane_is_the_half_space_below_it()
    {
        var ground = Shape.Ground(1f);
        // The sphere's lowest point is at 1.4 - 0.5 = 0.9, below the plane at 1; in the next line
        // it is at 1.1.
        Assert.True(Geometry.Overlap(Shape.Sphere(new Vec3(5, 1.4f, 9), 0.5f), ground));
        Assert.False(Geometry.Overlap(Shape.Sphere(new Vec3(5, 1.6f, 9), 0.5f), ground));
        Assert.True(Geometry.Overlap(Shape.Sphere(new Vec3(5, -40f, 9), 0.5f), ground)); // deep below is inside
        var tilted = Shape.Box(new Vec3(0, 1.6f, 0), new Vec3(0.5f), Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 4));
        Assert.True(Geometry.Overlap(tilted, ground)); // its corner reaches down 0.707
        var c = Geometry.Collide(tilted, ground);
        Assert.Equal(Vec3.UnitY, c.Normal);
        // Centre height less the reach of the corner less the plane height: about -0.107, negative
        // because the corner is below the plane.
        Assert.Equal(1.6f - 0.7071f - 1f, c.Separation, 3);
    }

    // ---- ray casts ----------------------------------------------------------------------------------

    [Fact]
    public void Ray_casts_find_the_first_surface_point_found_by_marching()
    {
        var rng = new Random(11);
        int hits = 0;
        for (int i = 0; i < 1500; i++)
        {
            var s = RandomShape(rng, true);
            var origin = new Vec3((float)rng.NextDouble() * 16 - 8, (float)rng.NextDouble() * 16 - 8, (float)rng.NextDouble() * 16 - 8);
            // Aims up to 1 from the centre on each axis, so that some rays hit squarely while
            // others graze or miss.
            var target = s.Center + new Vec3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * 2f;
            var dir = Vec3.Normalize(target - origin);
            bool got = Geometry.Raycast(s, origin, dir, 30f, out float dist, out var normal);
            if (Inside(s, origin))
            {
                Assert.False(got, "a ray starting inside does not hit");
                continue;
            }
            // March in small steps, then bisect the first step that ends inside.
            float reference = float.NaN;
            for (float t = 0; t < 30f; t += 0.01f)
            {
                // Skips steps that end outside. The first one that ends inside brackets the
                // surface between its two ends.
                if (!Inside(s, origin + dir * (t + 0.01f))) continue;
                float lo = t, hi = t + 0.01f;
                // Keeps lo outside and hi inside. Thirty halvings shrink the 0.01 step to about
                // 1e-11, finer than float can tell apart here.
                for (int k = 0; k < 30; k++)
                {
                    float mid = 0.5f * (lo + hi);
                    if (Inside(s, origin + dir * mid)) hi = mid;
                    else lo = mid;
                }
                reference = hi;
                break;
            }
            if (float.IsNaN(reference))
            {
                // Marching can step over a grazing chord; a hit must then lie on the surface.
                if (got) Assert.InRange(PointDistance(s, origin + dir * dist), 0f, 1e-3f);
                continue;
            }
            Assert.True(got, $"{s}: missed the surface at {reference}");
            hits++;
            // The tolerance covers rounding in the march and in the cast.
            Assert.InRange(dist, reference - 2e-3f, reference + 2e-3f);
            Assert.Equal(1f, normal.Length(), 3);
            Assert.True(Vec3.Dot(normal, dir) < 1e-3f, "the normal faces the ray");
        }
        Assert.True(hits > 300);
    }

    // ---- sweeps -------------------------------------------------------------------------------------

    [Fact]
    public void Sweeps_stop_at_the_first_touch_found_by_bisection()
    {
        var rng = new Random(5);
        int hits = 0;
        for (int i = 0; i < 1500; i++)
        {
            var moving = RandomShape(rng, false);
            if (!moving.IsRound) continue;
            var target = RandomShape(rng, true);
            // Shapes that already overlap have no first touch to search for; the last test covers
            // that start.
            if (Geometry.Overlap(moving, target)) continue;
            // Twice the way to the target's centre, so a touch tends to come within the motion,
            // plus up to 1.5 on each axis to produce misses.
            var motion = (target.Center - moving.Center) * 2f + new Vec3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * 3f;
            bool got = Geometry.Sweep(moving, motion, target, out var hit);
            float reference = float.NaN;
            const int STEPS = 4000;
            for (int k = 1; k <= STEPS; k++)
            {
                if (!Geometry.Overlap(moving.Translated(motion * (k / (float)STEPS)), target)) continue;
                // Bounds are fractions of the motion, the unit hit.Time is compared in.
                float lo = (k - 1) / (float)STEPS, hi = k / (float)STEPS;
                for (int j = 0; j < 30; j++)
                {
                    float mid = 0.5f * (lo + hi);
                    if (Geometry.Overlap(moving.Translated(motion * mid), target)) hi = mid;
                    else lo = mid;
                }
                reference = hi;
                break;
            }
            // None of the 4000 steps touched the target, so the sweep must not report a hit
            // either.
            if (float.IsNaN(reference))
            {
                Assert.False(got, $"{moving} along {motion} never touches {target}, yet hit at {hit.Time}");
                continue;
            }
            Assert.True(got, $"{moving} along {motion} touches {target} at {reference} but the sweep missed");
            hits++;
            // An error of 0.002 in length is turned into a fraction of the motion: for a length of
            // 4 it is 0.0005, plus 0.0001 for rounding. The lower bound of 0.1 keeps a very short
            // motion from making the tolerance huge.
            float tolerance = 2e-3f / MathF.Max(0.1f, motion.Length()) + 1e-4f;
            Assert.InRange(hit.Time, reference - tolerance, reference + tolerance);
            Assert.False(hit.StartedInside);
            Assert.Equal(1f, hit.Normal.Length(), 3);
            Assert.True(Vec3.Dot(hit.Normal, motion) <= 1e-3f, "the normal opposes the motion");
            // The reported point lies on the target, not on the moving shape.
            Assert.InRange(PointDistance(target, hit.Point), 0f, 5e-3f);
        }
        Assert.True(hits > 300);
    }

    [Fact]
    public void A_sweep_that_starts_inside_reports_time_zero_and_a_separating_normal()
    {
        var wall = Shape.Box(Vec3.Zero, new Vec3(0.1f, 2f, 2f), Quat.Identity);
        // The sphere spans x from -0.25 to -0.05 and the wall begins at -0.1, so they overlap by
        // 0.05 at the start. The shortest way out is back along -x, against the motion.
        Assert.True(Geometry.Sweep(Shape.Sphere(new Vec3(-0.15f, 0, 0), 0.1f), new Vec3(1, 0, 0), wall, out var hit));
        Assert.True(hit.StartedInside);
        Assert.Equal(0f, hit.Time);
        Assert.Equal(-Vec3.UnitX, hit.Normal);
    }
}

using Engine.Particles;
using Engine.Rendering;

namespace Engine.Raylib;

/// <summary>
/// Trails as ribbons turned towards the camera: from the oldest kept point to the node itself, each point as
/// wide and as coloured as its age says, so a streak narrows and fades to nothing at its tail.
/// </summary>
sealed class TrailDrawer
{
    Vec3[] points = new Vec3[64];
    float[] ages = new float[64];

    public void Draw(ParticleWorld world, Camera camera, EffectBatch batch)
    {
        var eye = camera.Node.Position;
        var trails = world.Trails;
        for (int t = 0; t < trails.Count; t++)
        {
            var trail = trails[t];
            int kept = trail.PositionCount;
            if (kept == 0) continue;
            int n = kept + 1;
            if (points.Length < n)
            {
                Array.Resize(ref points, Math.Max(n, points.Length * 2));
                Array.Resize(ref ages, points.Length);
            }
            trail.GetPositions(points.AsSpan(0, kept));
            for (int i = 0; i < kept; i++) ages[i] = trail.GetAge(i);
            points[kept] = trail.HeadPosition;
            ages[kept] = 0f;
            // The head usually sits on the newest point or just past it; a zero-length last piece draws nothing.
            if (Vec3.DistanceSquared(points[kept], points[kept - 1]) < 1e-8f) n = kept;
            if (n < 2) continue;

            Vec3 previous0 = default, previous1 = default;
            ColorRGBA previousColor = default;
            for (int i = 0; i < n; i++)
            {
                var p = points[i];
                var tangent = points[Math.Min(i + 1, n - 1)] - points[Math.Max(i - 1, 0)];
                var side = Vec3.Cross(tangent, eye - p);
                float length = side.Length();
                side = length > 1e-6f ? side / length : Vec3.UnitY;
                float half = MathF.Max(0f, trail.WidthAt(ages[i])) * 0.5f;
                var color = trail.ColorAt(ages[i]);
                var e0 = p - side * half;
                var e1 = p + side * half;
                if (i > 0 && (previousColor.a > 0.004f || color.a > 0.004f))
                    batch.Segment(previous0, previous1, previousColor, e0, e1, color, EffectShaders.RIBBON);
                previous0 = e0;
                previous1 = e1;
                previousColor = color;
            }
        }
    }
}

namespace Engine.Navigation;

/// <summary>A half-plane of allowed velocities: those on the left of the directed line.</summary>
internal struct OrcaLine
{
    public Vec2 point;
    public Vec2 direction;
}

/// <summary>
/// Optimal reciprocal collision avoidance: each neighbour forbids a half-plane of velocities, and
/// the allowed velocity closest to the preferred one, within the speed limit, is found by a small
/// incremental linear program (with a fallback that minimises the worst violation when the
/// half-planes leave nothing).
/// </summary>
internal static class Orca
{
    const float EPS = 1e-5f;

    static float Det(Vec2 a, Vec2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// The half-plane that keeps an agent (position p, velocity v, radius r) clear of another
    /// (relative position rel = other - p, velocity ov, radius or) for timeHorizon seconds, taking
    /// the given share of the avoidance.
    /// </summary>
    public static OrcaLine Line(Vec2 rel, Vec2 v, Vec2 ov, float combinedRadius, float invHorizon, float invDt, float share)
    {
        var relVel = v - ov;
        float distSq = rel.LengthSquared();
        float rSq = combinedRadius * combinedRadius;
        OrcaLine line;
        Vec2 u;
        if (distSq > rSq)
        {
            var w = relVel - invHorizon * rel;
            float wLenSq = w.LengthSquared();
            float dot1 = Vec2.Dot(w, rel);
            if (dot1 < 0 && dot1 * dot1 > rSq * wLenSq)
            {
                // Nearest to the cut-off circle.
                float wLen = MathF.Sqrt(wLenSq);
                var unitW = w / wLen;
                line.direction = new Vec2(unitW.Y, -unitW.X);
                u = (combinedRadius * invHorizon - wLen) * unitW;
            }
            else
            {
                // Nearest to a leg of the cone.
                float leg = MathF.Sqrt(distSq - rSq);
                if (Det(rel, w) > 0)
                    line.direction = new Vec2(rel.X * leg - rel.Y * combinedRadius, rel.X * combinedRadius + rel.Y * leg) / distSq;
                else
                    line.direction = -new Vec2(rel.X * leg + rel.Y * combinedRadius, -rel.X * combinedRadius + rel.Y * leg) / distSq;
                float dot2 = Vec2.Dot(relVel, line.direction);
                u = dot2 * line.direction - relVel;
            }
        }
        else
        {
            // Already overlapping: get apart within one step.
            var w = relVel - invDt * rel;
            float wLen = w.Length();
            var unitW = wLen > 1e-6f ? w / wLen : (distSq > 1e-12f ? -Vec2.Normalize(rel) : new Vec2(1, 0));
            line.direction = new Vec2(unitW.Y, -unitW.X);
            u = (combinedRadius * invDt - wLen) * unitW;
        }
        line.point = v + share * u;
        return line;
    }

    /// <summary>The allowed velocity nearest <paramref name="preferred"/> with length at most maxSpeed.</summary>
    public static Vec2 Solve(Span<OrcaLine> lines, Span<OrcaLine> scratch, float maxSpeed, Vec2 preferred)
    {
        var result = Vec2.Zero;
        int fail = Program2(lines, maxSpeed, preferred, false, ref result);
        if (fail < lines.Length) Program3(lines, scratch, fail, maxSpeed, ref result);
        return result;
    }

    static bool Program1(Span<OrcaLine> lines, int lineNo, float radius, Vec2 opt, bool directionOpt, ref Vec2 result)
    {
        var ln = lines[lineNo];
        float dot = Vec2.Dot(ln.point, ln.direction);
        float disc = dot * dot + radius * radius - ln.point.LengthSquared();
        if (disc < 0) return false;
        float sq = MathF.Sqrt(disc);
        float tLeft = -dot - sq, tRight = -dot + sq;
        for (int i = 0; i < lineNo; i++)
        {
            float den = Det(ln.direction, lines[i].direction);
            float num = Det(lines[i].direction, ln.point - lines[i].point);
            if (MathF.Abs(den) <= EPS)
            {
                if (num < 0) return false;
                continue;
            }
            float t = num / den;
            if (den >= 0) tRight = MathF.Min(tRight, t);
            else tLeft = MathF.Max(tLeft, t);
            if (tLeft > tRight) return false;
        }
        if (directionOpt)
        {
            result = Vec2.Dot(opt, ln.direction) > 0 ? ln.point + tRight * ln.direction : ln.point + tLeft * ln.direction;
        }
        else
        {
            float t = Vec2.Dot(ln.direction, opt - ln.point);
            result = ln.point + Math.Clamp(t, tLeft, tRight) * ln.direction;
        }
        return true;
    }

    static int Program2(Span<OrcaLine> lines, float radius, Vec2 opt, bool directionOpt, ref Vec2 result)
    {
        if (directionOpt) result = opt * radius;
        else if (opt.LengthSquared() > radius * radius) result = Vec2.Normalize(opt) * radius;
        else result = opt;
        for (int i = 0; i < lines.Length; i++)
        {
            if (Det(lines[i].direction, lines[i].point - result) > 0)
            {
                var keep = result;
                if (!Program1(lines, i, radius, opt, directionOpt, ref result))
                {
                    result = keep;
                    return i;
                }
            }
        }
        return lines.Length;
    }

    static void Program3(Span<OrcaLine> lines, Span<OrcaLine> proj, int begin, float radius, ref Vec2 result)
    {
        float distance = 0;
        for (int i = begin; i < lines.Length; i++)
        {
            if (Det(lines[i].direction, lines[i].point - result) <= distance) continue;
            int count = 0;
            for (int j = 0; j < i; j++)
            {
                OrcaLine line;
                float det = Det(lines[i].direction, lines[j].direction);
                if (MathF.Abs(det) <= EPS)
                {
                    if (Vec2.Dot(lines[i].direction, lines[j].direction) > 0) continue;
                    line.point = 0.5f * (lines[i].point + lines[j].point);
                }
                else
                {
                    line.point = lines[i].point + Det(lines[j].direction, lines[i].point - lines[j].point) / det * lines[i].direction;
                }
                var d = lines[j].direction - lines[i].direction;
                float len = d.Length();
                if (len <= EPS) continue;
                line.direction = d / len;
                proj[count++] = line;
            }
            var keep = result;
            if (Program2(proj[..count], radius, new Vec2(-lines[i].direction.Y, lines[i].direction.X), true, ref result) < count)
                result = keep;
            distance = Det(lines[i].direction, lines[i].point - result);
        }
    }
}

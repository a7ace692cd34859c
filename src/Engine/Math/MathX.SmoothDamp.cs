namespace Engine;

public static partial class MathX
{
    // Critically damped spring towards a target. The exponential decay of one step is the cubic
    // approximation 1 / (1 + x + 0.48x² + 0.235x³), which stays positive and stable for any step.
    // The distance the spring pulls over is limited to maxSpeed × smoothTime, and a step that would
    // carry the value past the target lands on the target and stops it there. Reaching the target
    // exactly (rounding does that) also stops it: a value left on its target with speed to spare would
    // sail past on the next step.

    /// <summary>
    /// Eases <paramref name="current"/> towards <paramref name="target"/> over roughly
    /// <paramref name="smoothTime"/> seconds without ever passing it. <paramref name="velocity"/> is
    /// carried from call to call; <paramref name="maxSpeed"/> limits the speed (units per second).
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f)) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        float originalTarget = target;
        float maxChange = MathF.Max(0f, maxSpeed) * smoothTime;
        float change = Clamp(current - target, -maxChange, maxChange);
        target = current - change;

        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        float output = target + (change + temp) * decay;

        if ((originalTarget - current) * (output - originalTarget) >= 0f)
        {
            output = originalTarget;
            velocity = 0f;
        }
        return output;
    }

    /// <summary><see cref="SmoothDamp(float, float, ref float, float, float, float)"/> with no speed limit.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>
    /// Eases a point towards <paramref name="target"/> along the way, never passing it; the speed
    /// limit applies to the vector's length.
    /// </summary>
    public static Vec3 SmoothDamp(Vec3 current, Vec3 target, ref Vec3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f)) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        Vec3 originalTarget = target;
        float maxChange = MathF.Max(0f, maxSpeed) * smoothTime;
        Vec3 change = ClampMagnitude(current - target, maxChange);
        target = current - change;

        Vec3 temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        Vec3 output = target + (change + temp) * decay;

        // On or past the plane through the target, across the way we came: land on the target.
        if (Vec3.Dot(originalTarget - current, output - originalTarget) >= 0f)
        {
            output = originalTarget;
            velocity = Vec3.Zero;
        }
        return output;
    }

    public static Vec3 SmoothDamp(Vec3 current, Vec3 target, ref Vec3 velocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    public static Vec2 SmoothDamp(Vec2 current, Vec2 target, ref Vec2 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f)) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        Vec2 originalTarget = target;
        float maxChange = MathF.Max(0f, maxSpeed) * smoothTime;
        Vec2 change = ClampMagnitude(current - target, maxChange);
        target = current - change;

        Vec2 temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        Vec2 output = target + (change + temp) * decay;

        if (Vec2.Dot(originalTarget - current, output - originalTarget) >= 0f)
        {
            output = originalTarget;
            velocity = Vec2.Zero;
        }
        return output;
    }

    public static Vec2 SmoothDamp(Vec2 current, Vec2 target, ref Vec2 velocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);
}

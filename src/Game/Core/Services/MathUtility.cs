namespace Delvers.Game;

/// <summary>Ballistic launch formulas under gravity, and easing blends. Degrees throughout.</summary>
public static class MathUtility
{
    const float RadToDeg = 57.29578f;

    /// <summary>The length of the physics gravity vector.</summary>
    public const float Gravity = 9.81f;

    /// <summary>The upward launch speed that lands a shot <paramref name="travelDistance"/> away, launched <paramref name="initialHeight"/> above the landing plane.</summary>
    public static float TrajectoryVerticalSpeed(float horizontalSpeed, float travelDistance, float initialHeight)
    {
        float g = Gravity, v = horizontalSpeed, d = travelDistance, h = initialHeight;
        return (g * d * d - 2f * h * v * v) / (2f * d * v);
    }

    public static float TrajectoryVerticalSpeed(float horizontalSpeed, float travelDistance) =>
        Gravity * travelDistance / (2f * horizontalSpeed);

    /// <summary>The low launch angle reaching <paramref name="distance"/> on flat ground; not a number when out of reach.</summary>
    public static float TrajectoryAngle(float speed, float distance) =>
        0.5f * MathF.Asin(Gravity * distance / (speed * speed)) * RadToDeg;

    /// <summary>The high (lobbed) launch angle to a target <paramref name="distanceH"/> away and <paramref name="distanceV"/> above; not a number when out of reach.</summary>
    public static float TrajectoryAngle(float speed, float distanceH, float distanceV)
    {
        float g = Gravity, s2 = speed * speed;
        float q = s2 * s2 - g * (2f * s2 * distanceV + g * distanceH * distanceH);
        if (q < 0f) return float.NaN;
        return MathF.Atan((s2 + MathF.Sqrt(q)) / (g * distanceH)) * RadToDeg;
    }

    public static float CircularBlend(float x)
    {
        if (x <= 0f) return 0f;
        if (x >= 1f) return 1f;
        return MathF.Sqrt(x * (2f - x));
    }

    /// <summary>3x² − 2x³, clamped to [0, 1].</summary>
    public static float BezierBlend(float x)
    {
        if (x <= 0f) return 0f;
        if (x >= 1f) return 1f;
        return x * x * (3f - 2f * x);
    }
}

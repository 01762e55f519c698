namespace F;

/// <summary>A 2D vector of single-precision floats.</summary>
public struct Ve2
{
    public float x;
    public float y;

    /// <summary>(0, 0) unless a caller changes it; <see cref="Normalize"/> and the sector test read it.</summary>
    public static Ve2 Zero = new(0, 0);

    /// <summary>(0, 0) unless a caller changes it.</summary>
    public static Ve2 Forward = new(0, 0);

    private const double kRadToDeg = 57.29577951308232;

    public Ve2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Ve2 operator +(Ve2 a, Ve2 b) => new(a.x + b.x, a.y + b.y);

    public static Ve2 operator -(Ve2 a, Ve2 b) => new(a.x - b.x, a.y - b.y);

    public static Ve2 operator *(Ve2 a, float d) => new(a.x * d, a.y * d);

    public static Ve2 operator /(Ve2 a, float d) => new(a.x / d, a.y / d);

    public readonly float Magnitude => MathF.Sqrt(x * x + y * y);

    public readonly float SqrMagnitude => x * x + y * y;

    /// <summary>The unit vector in this direction, or <see cref="Zero"/> for a vector shorter than 1e-5.</summary>
    public readonly Ve2 Normalize
    {
        get
        {
            float m = Magnitude;
            return m > 1e-5f ? new Ve2(x / m, y / m) : Zero;
        }
    }

    public static float Dot(Ve2 lhs, Ve2 rhs) => lhs.x * rhs.x + lhs.y * rhs.y;

    public static float Distance(Ve2 a, Ve2 b)
    {
        float dx = a.x - b.x;
        float dy = a.y - b.y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>
    /// Both components carry the 2D cross product z = lhs.x·rhs.y − lhs.y·rhs.x: the result is (−z, z).
    /// </summary>
    public static Ve2 Cross(Ve2 lhs, Ve2 rhs) => new(lhs.y * rhs.x - lhs.x * rhs.y, lhs.x * rhs.y - lhs.y * rhs.x);

    /// <summary>arccos(<paramref name="dot"/>) in degrees; not-a-number outside [−1, 1].</summary>
    public static float AcosAngle(float dot) => (float)(Math.Acos(dot) * kRadToDeg);

    /// <summary><paramref name="min"/> below it, <paramref name="max"/> above it, else <paramref name="value"/> (NaN passes through).</summary>
    public static float Clamp(float value, float min, float max)
    {
        if (value < min)
            return min;
        if (value > max)
            return max;
        return value;
    }

    public override readonly string ToString() => $"({x}, {y})";
}

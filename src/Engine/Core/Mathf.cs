namespace Engine;

/// <summary>Float maths and rotation helpers in the engine's conventions (degrees; Euler order z, x, y).</summary>
public static class Mathf
{
    /// <summary>The ratio of a circle's circumference to its diameter.</summary>
    public const float PI = MathF.PI;
    /// <summary>Multiply degrees by this to get radians.</summary>
    public const float Deg2Rad = MathF.PI / 180f;
    /// <summary>Multiply radians by this to get degrees.</summary>
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>The smallest positive float.</summary>
    public const float Epsilon = 1.401298E-45f;

    /// <summary><paramref name="value"/> limited to [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    /// <summary><paramref name="value"/> limited to [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;

    /// <summary><paramref name="value"/> limited to [0, 1].</summary>
    public static float Clamp01(float value) => Clamp(value, 0f, 1f);

    /// <summary>The point at <paramref name="t"/> (clamped to [0, 1]) from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static float Lerp(float a, float b, float t) => a + ((b - a) * Clamp01(t));

    /// <summary>The point at <paramref name="t"/> from <paramref name="a"/> to <paramref name="b"/>, beyond both ends too.</summary>
    public static float LerpUnclamped(float a, float b, float t) => a + ((b - a) * t);

    /// <summary>Where <paramref name="value"/> lies between <paramref name="a"/> and <paramref name="b"/>, in [0, 1]; 0 when they are equal.</summary>
    public static float InverseLerp(float a, float b, float value) => a == b ? 0f : Clamp01((value - a) / (b - a));

    /// <summary><paramref name="current"/> moved towards <paramref name="target"/> by at most <paramref name="maxDelta"/>, never past it.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + (MathF.Sign(target - current) * maxDelta);

    /// <summary>The shortest signed difference between two angles in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        var delta = Repeat(target - current, 360f);
        return delta > 180f ? delta - 360f : delta;
    }

    /// <summary>Like <see cref="Lerp"/> for angles in degrees, the short way round.</summary>
    public static float LerpAngle(float a, float b, float t) => a + (DeltaAngle(a, b) * Clamp01(t));

    /// <summary><paramref name="t"/> wrapped into [0, <paramref name="length"/>].</summary>
    public static float Repeat(float t, float length) => Clamp(t - (MathF.Floor(t / length) * length), 0f, length);

    /// <summary>True when two floats differ by no more than rounding noise.</summary>
    public static bool Approximately(float a, float b)
        => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);

    /// <summary>The nearest whole number; halves round to even.</summary>
    public static int RoundToInt(float f) => (int)MathF.Round(f, MidpointRounding.ToEven);

    /// <summary>The largest whole number not above <paramref name="f"/>.</summary>
    public static int FloorToInt(float f) => (int)MathF.Floor(f);

    /// <summary>The smallest whole number not below <paramref name="f"/>.</summary>
    public static int CeilToInt(float f) => (int)MathF.Ceiling(f);

    /// <summary>A rotation from Euler angles in degrees: z first, then x, then y (each about the fixed axes).</summary>
    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>A rotation from Euler angles in degrees: z first, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Euler angles in degrees, each in [0, 360), of a rotation (the inverse of <see cref="Euler(Vector3)"/>).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Double precision keeps the round trip exact close to straight up or down, where y and z are ill-conditioned.
        double qx = q.X, qy = q.Y, qz = q.Z, qw = q.W;
        var n = Math.Sqrt((qx * qx) + (qy * qy) + (qz * qz) + (qw * qw));
        if (n < 1e-12)
        {
            return Vector3.Zero;
        }

        qx /= n;
        qy /= n;
        qz /= n;
        qw /= n;
        var sinX = 2d * ((qw * qx) - (qy * qz));
        var m10 = 2d * ((qx * qy) + (qw * qz));
        var m11 = 1d - (2d * ((qx * qx) + (qz * qz)));
        var cosX = Math.Sqrt((m10 * m10) + (m11 * m11));
        var x = Math.Atan2(sinX, cosX);
        double y, z;
        if (cosX < 1e-9)
        {
            // Looking straight up or down: z folds into y.
            y = Math.Atan2(-2d * ((qx * qz) - (qw * qy)), 1d - (2d * ((qy * qy) + (qz * qz))));
            z = 0d;
        }
        else
        {
            y = Math.Atan2(2d * ((qw * qy) + (qx * qz)), 1d - (2d * ((qx * qx) + (qy * qy))));
            z = Math.Atan2(m10, m11);
        }

        const double toDegrees = 180d / Math.PI;
        return new Vector3(Wrap360(x * toDegrees), Wrap360(y * toDegrees), Wrap360(z * toDegrees));
    }

    private static float Wrap360(double degrees)
    {
        var d = degrees % 360d;
        if (d < 0d)
        {
            d += 360d;
        }

        return d >= 359.9999d ? 0f : (float)d;
    }

    /// <summary>A rotation whose +z axis points along <paramref name="forward"/> and whose +y axis leans towards <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            r = Vector3.Cross(Vector3.UnitZ, f);
            if (r.LengthSquared() < 1e-12f)
            {
                r = Vector3.UnitX;
            }
        }

        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);

        // Rows are the images of the unit axes (row-vector convention).
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Rad2Deg;
    }

    /// <summary>Rotates from one rotation towards another by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = Angle(from, to);
        return angle <= maxDegrees || angle == 0f ? to : Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}

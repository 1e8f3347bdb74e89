namespace Engine;

/// <summary>The engine's seeded random numbers (xorshift128): the same seed gives the same game.</summary>
public static class Random
{
    private static uint s_x, s_y, s_z, s_w;

    static Random() => InitState(Environment.TickCount);

    /// <summary>Seeds the generator.</summary>
    public static void InitState(int seed)
    {
        // Spread the seed with splitmix so that nearby seeds give unrelated sequences.
        var s = (ulong)(uint)seed;
        s_x = Next32(ref s);
        s_y = Next32(ref s);
        s_z = Next32(ref s);
        s_w = Next32(ref s) | 1u;
    }

    private static uint Next32(ref ulong state)
    {
        state += 0x9E3779B97F4A7C15UL;
        var z = state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (uint)(z ^ (z >> 31));
    }

    private static uint NextUInt()
    {
        var t = s_x ^ (s_x << 11);
        s_x = s_y;
        s_y = s_z;
        s_z = s_w;
        s_w = s_w ^ (s_w >> 19) ^ t ^ (t >> 8);
        return s_w;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value => NextUInt() / (float)uint.MaxValue;

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min)
        {
            return min;
        }

        var span = (uint)(maxExclusive - min);
        return (int)(min + (NextUInt() % span));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + ((max - min) * value);

    /// <summary>A point inside the unit circle.</summary>
    public static Vector2 insideUnitCircle
    {
        get
        {
            var angle = Range(0f, MathF.PI * 2f);
            var r = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }
    }

    /// <summary>A point on the unit sphere.</summary>
    public static Vector3 onUnitSphere
    {
        get
        {
            var z = Range(-1f, 1f);
            var angle = Range(0f, MathF.PI * 2f);
            var r = MathF.Sqrt(1f - (z * z));
            return new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, z);
        }
    }
}

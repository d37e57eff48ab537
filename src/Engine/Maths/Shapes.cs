/*
 * Value types for colours, rectangles and boxes, with scalar helpers and a shared random source.
 * The three structs are mutable, so assigning one copies it and later changes do not reach the
 * copy. They compare their stored floats exactly; MathUtil.Approximately is the tolerant test for
 * scalars. Rect stores a minimum corner and Bounds a centre with half extents, and both work out
 * their other edges on each read. RandomValues holds the only state shared between callers, so
 * Seed must run before the draws that are to repeat.
 */
namespace Engine;

/// <summary>An RGBA colour with 32-bit float channels in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color white => new(1, 1, 1);
    public static Color black => new(0, 0, 0);
    public static Color red => new(1, 0, 0);
    public static Color green => new(0, 1, 0);
    public static Color blue => new(0, 0, 1);
    public static Color yellow => new(1, 0.92f, 0.016f);
    public static Color clear => new(0, 0, 0, 0);

    /// <summary>A colour from 8-bit channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        // The leading '#' is optional. "#FF8000" leaves "FF8000", read in pairs as 255, 128 and 0,
        // with alpha 255. Fewer than six digits make Substring throw, and a non-hex digit makes
        // Convert.ToByte throw.
        var h = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        return FromBytes(P(0), P(2), P(4), h.Length >= 8 ? P(6) : (byte)255);
    }

    public static Color Lerp(Color x, Color y, float t)
    {
        // Holding t to 0..1 keeps the blend between x and y, so it cannot overshoot either colour.
        t = MathUtil.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static bool operator ==(Color x, Color y) => x.r == y.r && x.g == y.g && x.b == y.b && x.a == y.a;
    public static bool operator !=(Color x, Color y) => !(x == y);
    public readonly bool Equals(Color o) => this == o;
    public override readonly bool Equals(object? o) => o is Color c && this == c;
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => $"RGBA({r:0.000}, {g:0.000}, {b:0.000}, {a:0.000})";
}

/// <summary>An axis-aligned rectangle: position of its minimum corner and size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 center => new(x + width / 2, y + height / 2);
    public readonly Vector2 size => new(width, height);

    /// <summary>
    /// The minimum edges are inside and the maximum edges outside, so rectangles that share an edge
    /// do not both claim a point on it. With x 0 and width 10, 0 is in and 10 is out; a zero or
    /// negative size contains nothing.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.x >= x && p.x < x + width && p.y >= y && p.y < y + height;

    public static bool operator ==(Rect a, Rect b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;
    public static bool operator !=(Rect a, Rect b) => !(a == b);
    public readonly bool Equals(Rect o) => this == o;
    public override readonly bool Equals(object? o) => o is Rect r && this == r;
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override readonly string ToString() => $"(x:{x:0.00}, y:{y:0.00}, width:{width:0.00}, height:{height:0.00})";
}

/// <summary>An axis-aligned box given by centre and half extents.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    /// <summary>
    /// Half the size on each axis. Since min and max come from center and extents, moving center
    /// shifts both faces and changing extents moves them in opposite directions.
    /// </summary>
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }

    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    /// <summary>
    /// Corners (0,0,0) and (4,2,2) give centre (2,1,1) and size (4,2,2), which the constructor
    /// halves to extents (2,1,1). The corners are not sorted: a min above its max gives a negative
    /// extent, and Contains then fails.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>
    /// Both faces count as inside, unlike Rect.Contains, which leaves out its maximum edges.
    /// </summary>
    public readonly bool Contains(Vector3 p) =>
        p.x >= min.x && p.x <= max.x && p.y >= min.y && p.y <= max.y && p.z >= min.z && p.z <= max.z;

    /// <summary>
    /// Boxes overlap only if their ranges meet on all three axes; touching faces count.
    /// </summary>
    public readonly bool Intersects(Bounds o) =>
        min.x <= o.max.x && max.x >= o.min.x && min.y <= o.max.y && max.y >= o.min.y && min.z <= o.max.z && max.z >= o.min.z;

    /// <summary>
    /// The box only grows. A default Bounds is a point at the origin, so adding (2,0,0) to it spans
    /// 0 to 2 on x; start from a first real point when the origin should not be included.
    /// </summary>
    public void Encapsulate(Vector3 p) { var lo = Vector3.Min(min, p); var hi = Vector3.Max(max, p); this = FromMinMax(lo, hi); }

    public static bool operator ==(Bounds a, Bounds b) => a.center == b.center && a.extents == b.extents;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);
    public readonly bool Equals(Bounds o) => this == o;
    public override readonly bool Equals(object? o) => o is Bounds b && this == b;
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}

/// <summary>Scalar helpers used by game code.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    /// <summary>
    /// The low limit is tested first and the limits are not checked against each other, so Clamp(5,
    /// 10, 0) gives 10 where Math.Clamp would throw.
    /// </summary>
    public static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float Min(float a, float b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    /// <summary>
    /// Flooring comes before the cast because a cast alone cuts toward zero: -0.5 must give -1, not
    /// 0.
    /// </summary>
    public static int FloorToInt(float v) => (int)MathF.Floor(v);
    /// <summary>
    /// Halves go to the even neighbour: 0.5 gives 0, while 1.5 and 2.5 both give 2.
    /// </summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
    public static float Round(float v) => MathF.Round(v, MidpointRounding.ToEven);
    public static float Floor(float v) => MathF.Floor(v);
    /// <summary>
    /// The tolerance grows with the larger magnitude, about 0.001 for values near 1000. Around zero
    /// it shrinks to almost nothing, so 0 and 1e-7 are not approximately equal.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
}

/// <summary>The engine's random source; seedable so that runs can be repeated.</summary>
public static class RandomValues
{
    static Random rng = new();

    /// <summary>
    /// Replaces the generator, restarting the sequence. Integer and float draws consume the same
    /// stream, so a repeated run must also make its calls in the same order.
    /// </summary>
    public static void Seed(int seed) => rng = new Random(seed);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => (float)rng.NextDouble();

    /// <summary>An integer in [min, max) (max exclusive).</summary>
    public static int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);
}

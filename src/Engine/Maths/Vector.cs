/*
 * Float vectors in two and three dimensions, and quaternions that rotate them. Rotations are built
 * by AngleAxis, combined by the quaternion product as in Euler, or derived from a viewing
 * direction by LookRotation, and are then applied with the quaternion-times-vector operator. That
 * operator and Inverse expect unit length, which the public constructor does not enforce.
 * Normalising a near-zero vector gives zero, and a near-zero quaternion gives identity, so no
 * division by a vanishing length takes place. Equality compares components exactly, so computed
 * results that differ by rounding are unequal.
 */
namespace Engine;

/// <summary>A 2D vector of 32-bit floats.</summary>
public struct Vector2 : IEquatable<Vector2>
{
    public float x, y;

    public Vector2(float x, float y) { this.x = x; this.y = y; }

    public static Vector2 zero => new(0, 0);
    public static Vector2 one => new(1, 1);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    public readonly float sqrMagnitude => x * x + y * y;
    /// <summary>
    /// (3, 4) has length 5 and gives (0.6, 0.8). A length of 1e-6 or less gives zero, so callers
    /// cannot count on a unit result.
    /// </summary>
    public readonly Vector2 normalized { get { var m = magnitude; return m > 1e-6f ? new Vector2(x / m, y / m) : zero; } }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);
    public static bool operator ==(Vector2 a, Vector2 b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0);

    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;
    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) { t = MathUtil.Clamp01(t); return a + (b - a) * t; }
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    public readonly bool Equals(Vector2 o) => this == o;
    public override readonly bool Equals(object? o) => o is Vector2 v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => $"({x:0.00}, {y:0.00})";
}

/// <summary>A 3D vector of 32-bit floats.</summary>
public struct Vector3 : IEquatable<Vector3>
{
    public float x, y, z;

    public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public Vector3(float x, float y) { this.x = x; this.y = y; z = 0; }

    public static Vector3 zero => new(0, 0, 0);
    public static Vector3 one => new(1, 1, 1);
    public static Vector3 up => new(0, 1, 0);
    public static Vector3 down => new(0, -1, 0);
    public static Vector3 right => new(1, 0, 0);
    public static Vector3 left => new(-1, 0, 0);
    public static Vector3 forward => new(0, 0, 1);
    public static Vector3 back => new(0, 0, -1);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float sqrMagnitude => x * x + y * y + z * z;
    public readonly Vector3 normalized => Normalize(this);

    /// <summary>
    /// LookRotation relies on the zero result to recognise a direction too short to use.
    /// </summary>
    public static Vector3 Normalize(Vector3 v) { var m = v.magnitude; return m > 1e-6f ? v / m : zero; }
    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
    /// <summary>
    /// Order sets the sign: right cross up gives forward, while up cross right gives back. Parallel
    /// inputs give zero.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) { t = MathUtil.Clamp01(t); return a + (b - a) * t; }

    /// <summary>Unsigned angle between two directions, in degrees.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        // One root of the multiplied squares equals the product of the two lengths.
        var d = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        // A zero-length input has no direction, so the angle is reported as 0 instead of dividing
        // by zero.
        if (d < 1e-15f) return 0;
        // Rounding can push the quotient just past 1 for parallel vectors, where Acos would return
        // NaN; the clamp prevents that. Perpendicular inputs give Acos(0), which is 90 degrees.
        return MathF.Acos(Math.Clamp(Dot(from, to) / d, -1f, 1f)) * MathUtil.Rad2Deg;
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);
    public static bool operator ==(Vector3 a, Vector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);
    /// <summary>
    /// The z component is dropped without a cast, so (1, 2, 3) passed through Vector2 and back
    /// becomes (1, 2, 0).
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    public readonly bool Equals(Vector3 o) => this == o;
    public override readonly bool Equals(object? o) => o is Vector3 v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => $"({x:0.00}, {y:0.00}, {z:0.00})";
}

/// <summary>A rotation as a unit quaternion.</summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x, y, z, w;

    /// <summary>
    /// Components are stored as given, without normalising. A default Quaternion is all zeros, so
    /// start from identity when accumulating products.
    /// </summary>
    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quaternion identity => new(0, 0, 0, 1);

    /// <summary>
    /// The right operand acts first: (a * b) * v equals a * (b * v). Swapping operands generally
    /// changes the rotation, and Euler depends on this order.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>Rotates a point.</summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        var u = new Vector3(q.x, q.y, q.z);
        // Shortened form of q * v * inverse(q), valid for unit q. For 90 degrees about up and v =
        // (0,0,1), t is (1.414,0,0), q.w * t is (1,0,0) and the last cross is (0,0,-1), which sum
        // to (1,0,0).
        var t = 2f * Vector3.Cross(u, v);
        return v + q.w * t + Vector3.Cross(u, t);
    }

    /// <summary>
    /// A quaternion and its negation describe the same rotation but compare as unequal here.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    /// <summary>
    /// Negating the vector part inverts the rotation only at unit length; call Normalized first if
    /// the length may have drifted.
    /// </summary>
    public readonly Quaternion Inverse() => new(-x, -y, -z, w);

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        // The axis must be unit length for the result to be a unit quaternion.
        axis = axis.normalized;
        // Rotating applies the quaternion on both sides of the vector, so it carries half the
        // angle: 90 degrees gives sine and cosine of 45, both about 0.7071.
        var h = degrees * MathUtil.Deg2Rad * 0.5f;
        var s = MathF.Sin(h);
        return new Quaternion(axis.x * s, axis.y * s, axis.z * s, MathF.Cos(h));
    }

    /// <summary>Rotation from Euler angles in degrees, applied z, then x, then y.</summary>
    public static Quaternion Euler(float xDeg, float yDeg, float zDeg) =>
        AngleAxis(yDeg, Vector3.up) * AngleAxis(xDeg, Vector3.right) * AngleAxis(zDeg, Vector3.forward);

    public static Quaternion Euler(Vector3 e) => Euler(e.x, e.y, e.z);

    /// <summary>The rotation whose forward axis looks along <paramref name="forward"/>, with the given up hint.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upHint)
    {
        var f = forward.normalized;
        if (f.sqrMagnitude < 1e-12f) return identity;
        // The right axis is perpendicular to the hint and f; it vanishes when the hint is zero or
        // parallel to f.
        var r = Vector3.Cross(upHint, f);
        // Picks a substitute hint that is not parallel to f. Looking straight up, f.y is 1, so the
        // right vector is used and r becomes (0,0,1).
        if (r.sqrMagnitude < 1e-12f) r = Vector3.Cross(MathF.Abs(f.y) < 0.99f ? Vector3.up : Vector3.right, f);
        r = r.normalized;
        // Already unit length, since f and r are perpendicular units. This is the real up axis;
        // the hint only steers it.
        var u = Vector3.Cross(f, r);
        // Rotation matrix with columns r, u, f converted to a quaternion.
        float m00 = r.x, m01 = u.x, m02 = f.x, m10 = r.y, m11 = u.y, m12 = f.y, m20 = r.z, m21 = u.z, m22 = f.z;
        // For a rotation matrix the trace is 4w² - 1, so the diagonal shows which component is
        // large enough to divide by.
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0)
        {
            // A positive trace means w is above 0.5, and s equals 4w. The other branches make s
            // four times the largest of x, y and z, so the divisor stays well away from zero.
            var s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            var s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            // Looking along (0,0,-1) with up as hint lands here: the diagonal is -1, 1, -1, s is
            // 4, and the result is (0,1,0,0), a half turn about y.
            var s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            var s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        // Removes the small length error left by float rounding in the conversion.
        return q.Normalized();
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    public readonly Quaternion Normalized()
    {
        var m = MathF.Sqrt(x * x + y * y + z * z + w * w);
        return m > 1e-9f ? new Quaternion(x / m, y / m, z / m, w / m) : identity;
    }

    public readonly bool Equals(Quaternion o) => this == o;
    public override readonly bool Equals(object? o) => o is Quaternion q && this == q;
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => $"({x:0.000}, {y:0.000}, {z:0.000}, {w:0.000})";
}


/*
 * Stores a rotation as four floats and leaves most of the maths to System.Numerics: ToNumerics
 * converts on the way in, From on the way out, both copying components unchanged. Angle, == and
 * eulerAngles instead work directly on the fields with formulas that hold only for unit length,
 * which the constructor does not enforce. A default value is all zeros, so start from identity for
 * no rotation.
 */
using N = System.Numerics;

namespace Pagoda.Engine.Math;

/// <summary>A rotation. Euler angles are degrees applied z, then x, then y.</summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static readonly Quaternion identity = new(0, 0, 0, 1);

    public static Quaternion Euler(float ex, float ey, float ez) =>
        From(N.Quaternion.CreateFromYawPitchRoll(ey * Mathf.Deg2Rad, ex * Mathf.Deg2Rad, ez * Mathf.Deg2Rad));
    public static Quaternion Euler(Vector3 e) => Euler(e.x, e.y, e.z);
    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        From(N.Quaternion.CreateFromAxisAngle(N.Vector3.Normalize(axis.ToNumerics()), degrees * Mathf.Deg2Rad));

    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = forward.normalized;
        if (f.sqrMagnitude < 1e-10f) return identity;
        var r = Vector3.Cross(up, f).normalized;
        // Up parallel to forward leaves no cross product, so world right stands in: forward and up
        // both (0,1,0) give r = (1,0,0) and u = (0,0,-1).
        if (r.sqrMagnitude < 1e-10f) r = Vector3.right;
        var u = Vector3.Cross(f, r);
        // Columns are the rotated axes: right, up, forward.
        var m = new N.Matrix4x4(r.x, r.y, r.z, 0, u.x, u.y, u.z, 0, f.x, f.y, f.z, 0, 0, 0, 0, 1);
        // System.Numerics multiplies row vectors, so each axis fills one row of the matrix.
        return From(N.Quaternion.CreateFromRotationMatrix(m));
    }
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => From(N.Quaternion.Slerp(a.ToNumerics(), b.ToNumerics(), Mathf.Clamp01(t)));
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => From(N.Quaternion.Lerp(a.ToNumerics(), b.ToNumerics(), Mathf.Clamp01(t)));
    public static Quaternion Inverse(Quaternion q) => From(N.Quaternion.Inverse(q.ToNumerics()));
    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, hence the absolute value; the cap at 1 keeps rounding
        // from making Acos return NaN.
        var d = MathF.Min(MathF.Abs(a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w), 1f);
        return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }

    /// <summary>The rotation b followed by a.</summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => From(N.Quaternion.Concatenate(b.ToNumerics(), a.ToNumerics()));
    public static Vector3 operator *(Quaternion q, Vector3 v) => Vector3.FromNumerics(N.Vector3.Transform(v.ToNumerics(), q.ToNumerics()));
    /// <summary>
    /// Uses the same cut-off as Angle, so rotations within about 0.16 degrees compare equal, as do
    /// q and -q. Equals and GetHashCode work on exact components, so hashed collections still tell
    /// such values apart.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => MathF.Abs(a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    /// <summary>Euler angles in degrees, each in 0..360.</summary>
    public readonly Vector3 eulerAngles
    {
        get
        {
            // Inverse of Euler(): yaw about y, pitch about x, roll about z.
            float sinPitch = 2f * (w * x - y * z);
            // Rounding can push the sine past 1, where Asin gives NaN, so pitch is pinned to 90 or
            // -90 degrees.
            float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2, sinPitch) : MathF.Asin(sinPitch);
            float yaw = MathF.Atan2(2f * (w * y + x * z), 1f - 2f * (x * x + y * y));
            float roll = MathF.Atan2(2f * (w * z + x * y), 1f - 2f * (x * x + z * z));
            return new Vector3(Norm(pitch * Mathf.Rad2Deg), Norm(yaw * Mathf.Rad2Deg), Norm(roll * Mathf.Rad2Deg));
        }
    }

    /// <summary>
    /// The remainder keeps its sign, so -90 becomes 270; results within 0.001 of 360 become 0, so a
    /// tiny negative angle does not read as a full turn.
    /// </summary>
    private static float Norm(float deg) { deg %= 360f; if (deg < 0) deg += 360f; return MathF.Abs(deg - 360f) < 1e-3f ? 0f : deg; }

    internal readonly N.Quaternion ToNumerics() => new(x, y, z, w);
    internal static Quaternion From(N.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public readonly bool Equals(Quaternion o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z) && w.Equals(o.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F5}, {y:F5}, {z:F5}, {w:F5})");
}

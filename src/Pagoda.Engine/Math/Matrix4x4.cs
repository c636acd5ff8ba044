using N = System.Numerics;

namespace Pagoda.Engine.Math;

/// <summary>
/// An affine or projective transform. Points are transformed as column vectors
/// (M * p), matching how game code reads "local to world" matrices.
/// </summary>
public struct Matrix4x4
{
    // Stored as System.Numerics (row-vector convention); the public API hides that.
    internal N.Matrix4x4 m;

    internal Matrix4x4(N.Matrix4x4 m) { this.m = m; }

    public static Matrix4x4 identity => new(N.Matrix4x4.Identity);

    public static Matrix4x4 TRS(Vector3 pos, Quaternion rot, Vector3 scale) =>
        new(N.Matrix4x4.CreateScale(scale.ToNumerics()) * N.Matrix4x4.CreateFromQuaternion(rot.ToNumerics()) * N.Matrix4x4.CreateTranslation(pos.ToNumerics()));

    /// <summary>This transform applied after <paramref name="b"/>.</summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b) => new(b.m * a.m);

    public readonly Matrix4x4 inverse => N.Matrix4x4.Invert(m, out var inv) ? new(inv) : identity;

    public readonly Vector3 MultiplyPoint(Vector3 p) => Vector3.FromNumerics(N.Vector3.Transform(p.ToNumerics(), m));
    public readonly Vector3 MultiplyVector(Vector3 v) => Vector3.FromNumerics(N.Vector3.TransformNormal(v.ToNumerics(), m));

    /// <summary>Projects with perspective divide (for projection matrices).</summary>
    public readonly Vector3 MultiplyPointProjective(Vector3 p)
    {
        var v = N.Vector4.Transform(new N.Vector4(p.x, p.y, p.z, 1), m);
        return MathF.Abs(v.W) > 1e-12f ? new Vector3(v.X / v.W, v.Y / v.W, v.Z / v.W) : new Vector3(v.X, v.Y, v.Z);
    }

    /// <summary>The matrix as 16 floats in column-major order, the layout GL expects.</summary>
    public readonly void CopyColumnMajor(Span<float> dst)
    {
        // Row-vector storage transposed to column vectors is the same memory order.
        dst[0] = m.M11; dst[1] = m.M12; dst[2] = m.M13; dst[3] = m.M14;
        dst[4] = m.M21; dst[5] = m.M22; dst[6] = m.M23; dst[7] = m.M24;
        dst[8] = m.M31; dst[9] = m.M32; dst[10] = m.M33; dst[11] = m.M34;
        dst[12] = m.M41; dst[13] = m.M42; dst[14] = m.M43; dst[15] = m.M44;
    }

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        // Left-handed: +z in front of the camera.
        float f = 1f / MathF.Tan(fovDegrees * Mathf.Deg2Rad / 2f);
        var p = new N.Matrix4x4(f / aspect, 0, 0, 0, 0, f, 0, 0, 0, 0, (far + near) / (far - near), 1, 0, 0, -2 * far * near / (far - near), 0);
        return new(p);
    }

    public static Matrix4x4 Ortho(float halfHeight, float aspect, float near, float far)
    {
        float hw = halfHeight * aspect;
        var p = new N.Matrix4x4(1 / hw, 0, 0, 0, 0, 1 / halfHeight, 0, 0, 0, 0, 2 / (far - near), 0, 0, 0, -(far + near) / (far - near), 1);
        return new(p);
    }
}

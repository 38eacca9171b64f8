/*
 * Builds, combines, applies and inverts 4×4 transforms and projections. TRS and the projection
 * builders fill in the entries, the product operator chains them, and the Multiply methods apply
 * the result to points or directions. Entries not named in an initializer stay 0, which the
 * builders rely on. Determinant and Inverse share one helper, Minors, which computes the 2×2
 * determinants both need. Matrices are plain values, so operations return new ones and only the
 * indexer's setter or direct field writes change an existing one.
 */
using System.Globalization;

namespace RunaEngine;

/// <summary>
/// A 4×4 matrix acting on column vectors (<c>M · v</c>); MRC is the entry in row R, column C. A transform's
/// local-to-world matrix is <c>T · R · S</c>, and <c>A * B</c> applies B first.
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    /// <summary>
    /// Declared row by row, so the first four floats in memory are row 0. Code that copies the raw
    /// memory to a consumer expecting columns first has to transpose.
    /// </summary>
    public float M00, M01, M02, M03;
    public float M10, M11, M12, M13;
    public float M20, M21, M22, M23;
    public float M30, M31, M32, M33;

    public static Matrix4x4 Identity => new() { M00 = 1, M11 = 1, M22 = 1, M33 = 1 };

    public static Matrix4x4 Zero => default;

    public float this[int row, int column]
    {
        readonly get
        {
            // The casts turn negative indices into huge unsigned numbers, so one comparison covers
            // both ends. Without the check, [0, 5] would quietly read entry 5, which is M11, and
            // anything past 14 would fall into the last arm as M33.
            if ((uint)row > 3 || (uint)column > 3) throw new IndexOutOfRangeException("a Matrix4x4 has rows and columns 0 to 3");
            return (row * 4 + column) switch
            {
                0 => M00, 1 => M01, 2 => M02, 3 => M03,
                4 => M10, 5 => M11, 6 => M12, 7 => M13,
                8 => M20, 9 => M21, 10 => M22, 11 => M23,
                12 => M30, 13 => M31, 14 => M32, _ => M33,
            };
        }
        set
        {
            if ((uint)row > 3 || (uint)column > 3) throw new IndexOutOfRangeException("a Matrix4x4 has rows and columns 0 to 3");
            // Same numbering as the getter, four entries per row: [2, 1] is 2 * 4 + 1 = 9, M21.
            // The two switches must stay in step.
            switch (row * 4 + column)
            {
                case 0: M00 = value; break;
                case 1: M01 = value; break;
                case 2: M02 = value; break;
                case 3: M03 = value; break;
                case 4: M10 = value; break;
                case 5: M11 = value; break;
                case 6: M12 = value; break;
                case 7: M13 = value; break;
                case 8: M20 = value; break;
                case 9: M21 = value; break;
                case 10: M22 = value; break;
                case 11: M23 = value; break;
                case 12: M30 = value; break;
                case 13: M31 = value; break;
                case 14: M32 = value; break;
                default: M33 = value; break;
            }
        }
    }

    /// <summary>
    /// For a TRS matrix, columns 0 to 2 are the rotated axes multiplied by their scale, and column
    /// 3 is the position with 1 as its last component. The indexer rejects a column outside 0 to 3.
    /// </summary>
    public readonly Vector4 GetColumn(int column) => new(this[0, column], this[1, column], this[2, column], this[3, column]);

    public readonly Vector4 GetRow(int row) => new(this[row, 0], this[row, 1], this[row, 2], this[row, 3]);

    /// <summary>Translation, then rotation, then scale applied to a point: <c>T · R · S</c>.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // The quaternion must have unit length, since it is not normalized here and any other
        // length would distort the rotation part.
        float x = rotation.X, y = rotation.Y, z = rotation.Z, w = rotation.W;
        float xx = x * x, yy = y * y, zz = z * z, xy = x * y, xz = x * z, yz = y * z, wx = w * x, wy = w * y, wz = w * z;
        // Each scale factor multiplies a whole column, which is what makes the scale act before
        // the rotation. For 90° about z, z and w are about 0.7071, so zz and wz are 0.5: M00
        // becomes 0 and M10 becomes scale.X, turning the x axis towards +y.
        return new Matrix4x4
        {
            M00 = (1 - 2 * (yy + zz)) * scale.X, M01 = 2 * (xy - wz) * scale.Y, M02 = 2 * (xz + wy) * scale.Z, M03 = position.X,
            M10 = 2 * (xy + wz) * scale.X, M11 = (1 - 2 * (xx + zz)) * scale.Y, M12 = 2 * (yz - wx) * scale.Z, M13 = position.Y,
            M20 = 2 * (xz - wy) * scale.X, M21 = 2 * (yz + wx) * scale.Y, M22 = (1 - 2 * (xx + yy)) * scale.Z, M23 = position.Z,
            M33 = 1,
        };
    }

    public static Matrix4x4 Translate(Vector3 v) => TRS(v, Quaternion.Identity, Vector3.One);

    public static Matrix4x4 Rotate(Quaternion q) => TRS(Vector3.Zero, q, Vector3.One);

    public static Matrix4x4 Scale(Vector3 v) => new() { M00 = v.X, M11 = v.Y, M22 = v.Z, M33 = 1 };

    /// <summary>
    /// A perspective projection of view space (looking down −z) into clip space with x, y and z in [−1, 1]:
    /// <paramref name="fieldOfView"/> is the vertical angle in degrees, <paramref name="aspect"/> width over height.
    /// </summary>
    public static Matrix4x4 Perspective(float fieldOfView, float aspect, float near, float far)
    {
        // PI / 360 halves the angle and converts it to radians in one step: 90° becomes PI / 4,
        // whose tangent is 1, so f is 1.
        float f = 1f / MathF.Tan(fieldOfView * (MathF.PI / 360f));
        // Negative when far exceeds near; near and far must differ, as both depth entries divide
        // by this.
        float depth = near - far;
        // M32 = -1 with M33 left at 0 makes w equal to −z, the distance in front of the viewer, so
        // the later division shrinks distant things. With near 1 and far 3, M22 is -2 and M23 is
        // -3: z = −1 gives −1 / 1 = −1, and z = −3 gives 3 / 3 = 1.
        return new Matrix4x4
        {
            M00 = f / aspect,
            M11 = f,
            M22 = (far + near) / depth,
            M23 = 2f * far * near / depth,
            M32 = -1,
        };
    }

    /// <summary>An orthographic projection of the view-space box into clip space with x, y and z in [−1, 1] (view looking down −z).</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float near, float far) => new()
    {
        M00 = 2f / (right - left),
        M03 = -(right + left) / (right - left),
        M11 = 2f / (top - bottom),
        M13 = -(top + bottom) / (top - bottom),
        M22 = -2f / (far - near),
        M23 = -(far + near) / (far - near),
        M33 = 1,
    };

    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        // Left unset on purpose-free terms: the compiler accepts returning r only once all sixteen
        // entries are assigned. Each is a row of a times a column of b.
        Matrix4x4 r;
        r.M00 = a.M00 * b.M00 + a.M01 * b.M10 + a.M02 * b.M20 + a.M03 * b.M30;
        r.M01 = a.M00 * b.M01 + a.M01 * b.M11 + a.M02 * b.M21 + a.M03 * b.M31;
        r.M02 = a.M00 * b.M02 + a.M01 * b.M12 + a.M02 * b.M22 + a.M03 * b.M32;
        r.M03 = a.M00 * b.M03 + a.M01 * b.M13 + a.M02 * b.M23 + a.M03 * b.M33;
        r.M10 = a.M10 * b.M00 + a.M11 * b.M10 + a.M12 * b.M20 + a.M13 * b.M30;
        r.M11 = a.M10 * b.M01 + a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31;
        r.M12 = a.M10 * b.M02 + a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32;
        r.M13 = a.M10 * b.M03 + a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33;
        r.M20 = a.M20 * b.M00 + a.M21 * b.M10 + a.M22 * b.M20 + a.M23 * b.M30;
        r.M21 = a.M20 * b.M01 + a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31;
        r.M22 = a.M20 * b.M02 + a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32;
        r.M23 = a.M20 * b.M03 + a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33;
        r.M30 = a.M30 * b.M00 + a.M31 * b.M10 + a.M32 * b.M20 + a.M33 * b.M30;
        r.M31 = a.M30 * b.M01 + a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31;
        r.M32 = a.M30 * b.M02 + a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32;
        r.M33 = a.M30 * b.M03 + a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33;
        return r;
    }

    /// <summary>
    /// Does not divide by w. A W of 1 in v brings in the translation column, while a W of 0 leaves
    /// it out.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.M00 * v.X + m.M01 * v.Y + m.M02 * v.Z + m.M03 * v.W,
        m.M10 * v.X + m.M11 * v.Y + m.M12 * v.Z + m.M13 * v.W,
        m.M20 * v.X + m.M21 * v.Y + m.M22 * v.Z + m.M23 * v.W,
        m.M30 * v.X + m.M31 * v.Y + m.M32 * v.Z + m.M33 * v.W);

    /// <summary>Transforms a point, dividing by w (for projections).</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float x = M00 * p.X + M01 * p.Y + M02 * p.Z + M03;
        float y = M10 * p.X + M11 * p.Y + M12 * p.Z + M13;
        float z = M20 * p.X + M21 * p.Y + M22 * p.Z + M23;
        float w = M30 * p.X + M31 * p.Y + M32 * p.Z + M33;
        // Affine matrices give w = 1 exactly and skip the division. For a perspective matrix, a
        // point with z = 0 has w = 0, and the result then holds infinities or NaN rather than
        // raising an exception.
        return w == 1f ? new Vector3(x, y, z) : new Vector3(x / w, y / w, z / w);
    }

    /// <summary>Transforms a point by an affine matrix (the last row is taken as 0, 0, 0, 1).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        M00 * p.X + M01 * p.Y + M02 * p.Z + M03,
        M10 * p.X + M11 * p.Y + M12 * p.Z + M13,
        M20 * p.X + M21 * p.Y + M22 * p.Z + M23);

    /// <summary>Transforms a direction: no translation.</summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        M00 * v.X + M01 * v.Y + M02 * v.Z,
        M10 * v.X + M11 * v.Y + M12 * v.Z,
        M20 * v.X + M21 * v.Y + M22 * v.Z);

    /// <summary>
    /// For a pure rotation this equals the inverse and is much cheaper; with scale or translation
    /// present it does not.
    /// </summary>
    public readonly Matrix4x4 Transpose => new()
    {
        M00 = M00, M01 = M10, M02 = M20, M03 = M30,
        M10 = M01, M11 = M11, M12 = M21, M13 = M31,
        M20 = M02, M21 = M12, M22 = M22, M23 = M32,
        M30 = M03, M31 = M13, M32 = M23, M33 = M33,
    };

    public readonly float Determinant => Minors(out _);

    /// <summary>The inverse matrix, or all zeros when the matrix cannot be inverted.</summary>
    public readonly Matrix4x4 Inverse
    {
        get
        {
            float det = Minors(out TwoByTwo m);
            // Only an exact 0 counts as not invertible. A nearly singular matrix passes and yields
            // very large entries, and a NaN determinant passes too and spreads into the result.
            // Callers can recognise failure by comparing with Zero.
            if (det == 0) return Zero;
            float inv = 1f / det;
            // The transposed cofactors divided by the determinant, each built from three of the
            // shared minors. For Scale(2, 4, 5), S0 is 8, C5 is 5 and the determinant 40, so M00 =
            // 4 * 5 / 40 = 0.5 and M22 = 1 * 8 / 40 = 0.2.
            return new Matrix4x4
            {
                M00 = (M11 * m.C5 - M12 * m.C4 + M13 * m.C3) * inv,
                M01 = (-M01 * m.C5 + M02 * m.C4 - M03 * m.C3) * inv,
                M02 = (M31 * m.S5 - M32 * m.S4 + M33 * m.S3) * inv,
                M03 = (-M21 * m.S5 + M22 * m.S4 - M23 * m.S3) * inv,
                M10 = (-M10 * m.C5 + M12 * m.C2 - M13 * m.C1) * inv,
                M11 = (M00 * m.C5 - M02 * m.C2 + M03 * m.C1) * inv,
                M12 = (-M30 * m.S5 + M32 * m.S2 - M33 * m.S1) * inv,
                M13 = (M20 * m.S5 - M22 * m.S2 + M23 * m.S1) * inv,
                M20 = (M10 * m.C4 - M11 * m.C2 + M13 * m.C0) * inv,
                M21 = (-M00 * m.C4 + M01 * m.C2 - M03 * m.C0) * inv,
                M22 = (M30 * m.S4 - M31 * m.S2 + M33 * m.S0) * inv,
                M23 = (-M20 * m.S4 + M21 * m.S2 - M23 * m.S0) * inv,
                M30 = (-M10 * m.C3 + M11 * m.C1 - M12 * m.C0) * inv,
                M31 = (M00 * m.C3 - M01 * m.C1 + M02 * m.C0) * inv,
                M32 = (-M30 * m.S3 + M31 * m.S1 - M32 * m.S0) * inv,
                M33 = (M20 * m.S3 - M21 * m.S1 + M22 * m.S0) * inv,
            };
        }
    }

    /// <summary>The 2×2 minors of the upper two rows (S) and the lower two rows (C); the determinant follows from them.</summary>
    private readonly float Minors(out TwoByTwo m)
    {
        m.S0 = M00 * M11 - M10 * M01;
        m.S1 = M00 * M12 - M10 * M02;
        m.S2 = M00 * M13 - M10 * M03;
        m.S3 = M01 * M12 - M11 * M02;
        m.S4 = M01 * M13 - M11 * M03;
        m.S5 = M02 * M13 - M12 * M03;
        m.C5 = M22 * M33 - M32 * M23;
        m.C4 = M21 * M33 - M31 * M23;
        m.C3 = M21 * M32 - M31 * M22;
        m.C2 = M20 * M33 - M30 * M23;
        m.C1 = M20 * M32 - M30 * M22;
        m.C0 = M20 * M31 - M30 * M21;
        // Expands along the upper two rows: each S is paired with the C of the two columns it
        // leaves out, so the indices add up to 5. With a last row of 0, 0, 0, 1, the values C0, C1
        // and C3 vanish and this reduces to the determinant of the upper-left 3×3 block.
        return m.S0 * m.C5 - m.S1 * m.C4 + m.S2 * m.C3 + m.S3 * m.C2 - m.S4 * m.C1 + m.S5 * m.C0;
    }

    /// <summary>
    /// The index names a column pair, the same for S and C: 0 is columns 0 and 1, 1 is 0 and 2, 2
    /// is 0 and 3, 3 is 1 and 2, 4 is 1 and 3, 5 is 2 and 3. Inverse depends on this numbering.
    /// </summary>
    private struct TwoByTwo
    {
        public float S0, S1, S2, S3, S4, S5, C0, C1, C2, C3, C4, C5;
    }

    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    /// <summary>
    /// Exact comparison with no tolerance, so matrices computed by different routes may differ in
    /// the last bits. An entry of NaN makes a matrix unequal even to itself.
    /// </summary>
    public readonly bool Equals(Matrix4x4 o) =>
        M00 == o.M00 && M01 == o.M01 && M02 == o.M02 && M03 == o.M03 &&
        M10 == o.M10 && M11 == o.M11 && M12 == o.M12 && M13 == o.M13 &&
        M20 == o.M20 && M21 == o.M21 && M22 == o.M22 && M23 == o.M23 &&
        M30 == o.M30 && M31 == o.M31 && M32 == o.M32 && M33 == o.M33;

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);

    /// <summary>
    /// HashCode.Combine takes at most eight values, so the sixteen entries go in as four column
    /// vectors.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));

    public override readonly string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        // One row per line with no trailing line break, in invariant culture so the text is the
        // same on every machine's locale.
        return string.Join("\n", GetRow(0).ToString(null, c), GetRow(1).ToString(null, c), GetRow(2).ToString(null, c), GetRow(3).ToString(null, c));
    }
}

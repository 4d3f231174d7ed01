/*
 * Holds a 4×4 matrix and provides what transforms and cameras need: building, combining, inverting
 * and applying it to points, directions and four-component vectors. Translate, Rotate and Scale go
 * through TRS, and products compose right to left, so the right-hand matrix acts on a vector
 * first. The indexers, and the row and column accessors on top of them, step through the fields in
 * memory and so depend on their declared order. The determinant and the inverse share one set of
 * 2×2 minors. == compares columns with Vector4's ==, whereas Equals uses Vector4.Equals.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A 4×4 transformation matrix acting on column vectors (<c>M * v</c>); field mRC is row R, column C.
/// Fields are stored column by column, the order graphics APIs expect.
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>, IFormattable
{
    /// <summary>
    /// The declaration order is part of the contract: the indexer counts fields from m00, so index
    /// 4 must be m01 and index 12 m03. Reordering them would silently change what the indexers
    /// return.
    /// </summary>
    public float m00, m10, m20, m30;
    public float m01, m11, m21, m31;
    public float m02, m12, m22, m32;
    public float m03, m13, m23, m33;

    /// <summary>
    /// Takes columns, not rows: in a transform, column3 carries the translation and column0 to
    /// column2 the images of the x, y and z axes.
    /// </summary>
    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        m00 = column0.x; m10 = column0.y; m20 = column0.z; m30 = column0.w;
        m01 = column1.x; m11 = column1.y; m21 = column1.z; m31 = column1.w;
        m02 = column2.x; m12 = column2.y; m22 = column2.z; m32 = column2.w;
        m03 = column3.x; m13 = column3.y; m23 = column3.z; m33 = column3.w;
    }

    /// <summary>
    /// The default value of the struct is this all-zero matrix, not the identity, so a matrix that
    /// should leave points alone must start from identity.
    /// </summary>
    public static Matrix4x4 zero => default;

    public static Matrix4x4 identity => new() { m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f };

    /// <summary>Element by column-major index (row + 4 × column).</summary>
    public float this[int index]
    {
        // The fields are declared in column-major order, so the index walks them in place.
        readonly get
        {
            // The check has to come first, because Unsafe.Add does no bounds checking and would
            // read past the struct. AsRef is needed since a readonly getter sees m00 as read-only.
            CheckIndex(index);
            return Unsafe.Add(ref Unsafe.AsRef(in m00), index);
        }
        set
        {
            // Guards the write below, which would otherwise land in memory outside the matrix.
            CheckIndex(index);
            Unsafe.Add(ref m00, index) = value;
        }
    }

    static void CheckIndex(int index)
    {
        // The cast folds both bounds into one test: -1 becomes 4294967295, which is above 15.
        if ((uint)index > 15) throw new IndexOutOfRangeException("Matrix4x4 index must be 0 to 15");
    }

    public float this[int row, int column]
    {
        // Row 1, column 2 becomes index 1 + 2 * 4 = 9, which is m12.
        readonly get => this[row + column * 4];
        set => this[row + column * 4] = value;
    }

    public readonly Vector4 GetColumn(int index) => new(this[0, index], this[1, index], this[2, index], this[3, index]);

    /// <summary>
    /// A row is spread through memory in steps of four: row 1 reads indices 1, 5, 9 and 13.
    /// </summary>
    public readonly Vector4 GetRow(int index) => new(this[index, 0], this[index, 1], this[index, 2], this[index, 3]);

    public void SetColumn(int index, Vector4 column)
    {
        this[0, index] = column.x; this[1, index] = column.y; this[2, index] = column.z; this[3, index] = column.w;
    }

    public void SetRow(int index, Vector4 row)
    {
        this[index, 0] = row.x; this[index, 1] = row.y; this[index, 2] = row.z; this[index, 3] = row.w;
    }

    /// <summary>
    /// Reads the translation column; this is where the matrix sends the origin as long as the
    /// bottom row is 0, 0, 0, 1.
    /// </summary>
    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    public readonly bool isIdentity => this == identity;

    /// <summary>The rotation part, assuming the matrix is a translation, rotation and positive scale.</summary>
    public readonly Quaternion rotation
    {
        get
        {
            Vector3 s = lossyScale;
            // A zero-length axis has no direction to recover and would divide by zero below, so
            // the identity rotation is returned.
            if (s.x == 0f || s.y == 0f || s.z == 0f) return Quaternion.identity;
            // Dividing each column by its length removes the scale and leaves unit axes. Lengths
            // carry no sign, which is why the scale has to be positive for the result to be the
            // rotation that went in.
            return Quaternion.FromRotationMatrix(
                m00 / s.x, m01 / s.y, m02 / s.z,
                m10 / s.x, m11 / s.y, m12 / s.z,
                m20 / s.x, m21 / s.y, m22 / s.z);
        }
    }

    /// <summary>Lengths of the three axis columns.</summary>
    public readonly Vector3 lossyScale => new(
        MathF.Sqrt(m00 * m00 + m10 * m10 + m20 * m20),
        MathF.Sqrt(m01 * m01 + m11 * m11 + m21 * m21),
        MathF.Sqrt(m02 * m02 + m12 * m12 + m22 * m22));

    /// <summary>Translation, then rotation, then scale applied to a point in reverse: <c>T * R * S</c>.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // Expands the quaternion into a 3×3 rotation, which needs a unit quaternion; other lengths
        // would distort the axes. For 90 degrees about z, z = w = 0.7071, so zz = 1 and wz = 1:
        // m00 = 0, m10 = 1, and the x axis turns into y.
        float x = rotation.x, y = rotation.y, z = rotation.z, w = rotation.w;
        float xx = x * x * 2f, yy = y * y * 2f, zz = z * z * 2f;
        float xy = x * y * 2f, xz = x * z * 2f, yz = y * z * 2f;
        float wx = w * x * 2f, wy = w * y * 2f, wz = w * z * 2f;
        // Each scale component multiplies a whole column, so points are scaled along their own
        // axes before being rotated. The bottom row entries not listed stay 0, which keeps the
        // matrix affine.
        return new Matrix4x4
        {
            m00 = (1f - yy - zz) * scale.x, m01 = (xy - wz) * scale.y, m02 = (xz + wy) * scale.z, m03 = position.x,
            m10 = (xy + wz) * scale.x, m11 = (1f - xx - zz) * scale.y, m12 = (yz - wx) * scale.z, m13 = position.y,
            m20 = (xz - wy) * scale.x, m21 = (yz + wx) * scale.y, m22 = (1f - xx - yy) * scale.z, m23 = position.z,
            m33 = 1f,
        };
    }

    public static Matrix4x4 Translate(Vector3 vector) => TRS(vector, Quaternion.identity, Vector3.one);

    public static Matrix4x4 Rotate(Quaternion q) => TRS(Vector3.zero, q, Vector3.one);

    public static Matrix4x4 Scale(Vector3 vector) => TRS(Vector3.zero, Quaternion.identity, vector);

    /// <summary>Orthographic projection to clip space with depth in [-1, 1].</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar) => new()
    {
        m00 = 2f / (right - left), m03 = -(right + left) / (right - left),
        m11 = 2f / (top - bottom), m13 = -(top + bottom) / (top - bottom),
        m22 = -2f / (zFar - zNear), m23 = -(zFar + zNear) / (zFar - zNear),
        m33 = 1f,
    };

    /// <summary>Perspective projection with a vertical field of view in degrees, depth in [-1, 1].</summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        // Cotangent of half the field of view: 90 degrees gives tan(45°) = 1 and f = 1, and
        // narrower angles give a larger f and so more magnification.
        float f = 1f / MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        // m32 = -1 makes the resulting w equal to -z, so visible points have negative z, and m33
        // must stay 0. With zNear 1 and zFar 3, m22 = -2 and m23 = -3: z = -1 gives -1 / 1 = -1,
        // and z = -3 gives 3 / 3 = 1.
        return new Matrix4x4
        {
            m00 = f / aspect,
            m11 = f,
            m22 = (zFar + zNear) / (zNear - zFar), m23 = 2f * zFar * zNear / (zNear - zFar),
            m32 = -1f,
        };
    }

    /// <summary>
    /// The left-hand names belong to the new matrix and the right-hand ones to this one, so no
    /// element is overwritten before it is read. For a pure rotation the result is also the
    /// inverse.
    /// </summary>
    public readonly Matrix4x4 transpose => new()
    {
        m00 = m00, m01 = m10, m02 = m20, m03 = m30,
        m10 = m01, m11 = m11, m12 = m21, m13 = m31,
        m20 = m02, m21 = m12, m22 = m22, m23 = m32,
        m30 = m03, m31 = m13, m32 = m23, m33 = m33,
    };

    public readonly float determinant => new Minors(this).Determinant;

    /// <summary>The inverse matrix, or <see cref="zero"/> when the matrix is singular.</summary>
    public readonly Matrix4x4 inverse
    {
        get
        {
            var n = new Minors(this);
            float det = n.Determinant;
            // A singular matrix, or one whose determinant overflowed or is NaN, returns zero
            // instead of throwing, so callers that may meet one have to test for that.
            if (det == 0f || !float.IsFinite(det)) return zero;
            float k = 1f / det;
            // Each element is a signed cofactor, already transposed, times 1 / det. Columns 0 and
            // 1 pair top-row elements with the C minors, columns 2 and 3 pair bottom-row elements
            // with the S minors. For a scale of 2 on x, y and z, det = 8 and C5 = 2, so m00 = 2 *
            // 2 / 8 = 0.5.
            return new Matrix4x4
            {
                m00 = (m11 * n.C5 - m12 * n.C4 + m13 * n.C3) * k,
                m01 = (-m01 * n.C5 + m02 * n.C4 - m03 * n.C3) * k,
                m02 = (m31 * n.S5 - m32 * n.S4 + m33 * n.S3) * k,
                m03 = (-m21 * n.S5 + m22 * n.S4 - m23 * n.S3) * k,
                m10 = (-m10 * n.C5 + m12 * n.C2 - m13 * n.C1) * k,
                m11 = (m00 * n.C5 - m02 * n.C2 + m03 * n.C1) * k,
                m12 = (-m30 * n.S5 + m32 * n.S2 - m33 * n.S1) * k,
                m13 = (m20 * n.S5 - m22 * n.S2 + m23 * n.S1) * k,
                m20 = (m10 * n.C4 - m11 * n.C2 + m13 * n.C0) * k,
                m21 = (-m00 * n.C4 + m01 * n.C2 - m03 * n.C0) * k,
                m22 = (m30 * n.S4 - m31 * n.S2 + m33 * n.S0) * k,
                m23 = (-m20 * n.S4 + m21 * n.S2 - m23 * n.S0) * k,
                m30 = (-m10 * n.C3 + m11 * n.C1 - m12 * n.C0) * k,
                m31 = (m00 * n.C3 - m01 * n.C1 + m02 * n.C0) * k,
                m32 = (-m30 * n.S3 + m31 * n.S1 - m32 * n.S0) * k,
                m33 = (m20 * n.S3 - m21 * n.S1 + m22 * n.S0) * k,
            };
        }
    }

    // The 2x2 minors of the top two rows (S) and the bottom two rows (C), shared by the determinant and the inverse.
    readonly struct Minors
    {
        /// <summary>
        /// The digit names a column pair, the same for S and C: 0 is columns 0 and 1, 1 is 0 and 2,
        /// 2 is 0 and 3, 3 is 1 and 2, 4 is 1 and 3, 5 is 2 and 3.
        /// </summary>
        public readonly float S0, S1, S2, S3, S4, S5, C0, C1, C2, C3, C4, C5;

        public Minors(in Matrix4x4 m)
        {
            S0 = m.m00 * m.m11 - m.m10 * m.m01; S1 = m.m00 * m.m12 - m.m10 * m.m02; S2 = m.m00 * m.m13 - m.m10 * m.m03;
            S3 = m.m01 * m.m12 - m.m11 * m.m02; S4 = m.m01 * m.m13 - m.m11 * m.m03; S5 = m.m02 * m.m13 - m.m12 * m.m03;
            C5 = m.m22 * m.m33 - m.m32 * m.m23; C4 = m.m21 * m.m33 - m.m31 * m.m23; C3 = m.m21 * m.m32 - m.m31 * m.m22;
            C2 = m.m20 * m.m33 - m.m30 * m.m23; C1 = m.m20 * m.m32 - m.m30 * m.m22; C0 = m.m20 * m.m31 - m.m30 * m.m21;
        }

        /// <summary>
        /// Pairs each top minor with the bottom minor of the two remaining columns, hence digits
        /// that add up to 5. The signs follow from the column order and must change together with
        /// the numbering.
        /// </summary>
        public float Determinant => S0 * C5 - S1 * C4 + S2 * C3 + S3 * C2 - S4 * C1 + S5 * C0;
    }

    public static Matrix4x4 Inverse(Matrix4x4 m) => m.inverse;

    /// <summary>A point through the full matrix, divided by the resulting w (projections included).</summary>
    public readonly Vector3 MultiplyPoint(Vector3 point)
    {
        // w is 1 for an affine matrix, where MultiplyPoint3x4 gives the same answer with less
        // work. A point whose w comes out as 0 yields components that are not finite.
        float w = m30 * point.x + m31 * point.y + m32 * point.z + m33;
        float inv = 1f / w;
        return new Vector3(
            (m00 * point.x + m01 * point.y + m02 * point.z + m03) * inv,
            (m10 * point.x + m11 * point.y + m12 * point.z + m13) * inv,
            (m20 * point.x + m21 * point.y + m22 * point.z + m23) * inv);
    }

    /// <summary>A point through an affine matrix (no projection): the cheap form for transforms.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 MultiplyPoint3x4(Vector3 point) => new(
        m00 * point.x + m01 * point.y + m02 * point.z + m03,
        m10 * point.x + m11 * point.y + m12 * point.z + m13,
        m20 * point.x + m21 * point.y + m22 * point.z + m23);

    /// <summary>A direction through the matrix: rotation and scale, no translation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 MultiplyVector(Vector3 vector) => new(
        m00 * vector.x + m01 * vector.y + m02 * vector.z,
        m10 * vector.x + m11 * vector.y + m12 * vector.z,
        m20 * vector.x + m21 * vector.y + m22 * vector.z);

    /// <summary>
    /// Order matters: (a * b) * v equals a * (b * v), so b acts first. Translate(t) * Scale(s)
    /// scales and then moves, while the reverse also scales the offset.
    /// </summary>
    public static Matrix4x4 operator *(in Matrix4x4 a, in Matrix4x4 b) => new()
    {
        m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30,
        m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31,
        m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32,
        m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33,
        m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30,
        m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31,
        m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32,
        m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33,
        m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30,
        m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31,
        m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32,
        m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33,
        m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30,
        m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31,
        m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32,
        m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33,
    };

    /// <summary>
    /// v.w decides how much translation applies: 1 for points, 0 for directions. The result is not
    /// divided by its w, so projected points still need that step.
    /// </summary>
    public static Vector4 operator *(in Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    public static bool operator ==(in Matrix4x4 a, in Matrix4x4 b) =>
        a.GetColumn(0) == b.GetColumn(0) && a.GetColumn(1) == b.GetColumn(1) &&
        a.GetColumn(2) == b.GetColumn(2) && a.GetColumn(3) == b.GetColumn(3);

    public static bool operator !=(in Matrix4x4 a, in Matrix4x4 b) => !(a == b);

    public readonly bool Equals(Matrix4x4 other) =>
        GetColumn(0).Equals(other.GetColumn(0)) && GetColumn(1).Equals(other.GetColumn(1)) &&
        GetColumn(2).Equals(other.GetColumn(2)) && GetColumn(3).Equals(other.GetColumn(3));

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);

    /// <summary>
    /// Built from the same columns as Equals, so it goes with Equals rather than with ==; matrices
    /// that == accepts as equal may hash differently.
    /// </summary>
    public override readonly int GetHashCode() =>
        HashCode.Combine(GetColumn(0).GetHashCode(), GetColumn(1).GetHashCode(), GetColumn(2).GetHashCode(), GetColumn(3).GetHashCode());

    public override readonly string ToString() => ToString("F5", CultureInfo.InvariantCulture);

    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        // Prints row by row, as a matrix is written on paper, although storage runs by column.
        // Tabs separate the elements, and the last row ends with a newline too.
        for (int row = 0; row < 4; row++)
        {
            for (int column = 0; column < 4; column++)
            {
                if (column > 0) sb.Append('\t');
                sb.Append(this[row, column].ToString(format, formatProvider));
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}

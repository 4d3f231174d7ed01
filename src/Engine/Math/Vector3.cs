/*
 * Provides the 3D vector arithmetic that Quaternion builds its rotations on. Static functions and
 * operators return new values; Set, Normalize, the instance Scale, the index setter and field
 * writes modify the instance. Vectors too short to have a direction normalize to zero, and callers
 * test for that result instead of handling an exception. SmoothDamp is the one function that
 * carries state between calls, through a velocity the caller owns. The operators compare with a
 * tolerance, whereas Equals and GetHashCode are exact.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A 3D vector or point in a left-handed space with y up and z forward.
/// <c>==</c> tolerates rounding noise; <see cref="Equals(Vector3)"/> is exact.
/// </summary>
public struct Vector3 : IEquatable<Vector3>, IFormattable
{
    public float x;
    public float y;
    public float z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }

    /// <summary>
    /// Puts the point on the z = 0 plane, matching the implicit conversion from Vector2.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3(float x, float y) { this.x = x; this.y = y; z = 0f; }

    public static Vector3 zero => new(0f, 0f, 0f);
    public static Vector3 one => new(1f, 1f, 1f);
    public static Vector3 up => new(0f, 1f, 0f);
    public static Vector3 down => new(0f, -1f, 0f);
    public static Vector3 left => new(-1f, 0f, 0f);
    public static Vector3 right => new(1f, 0f, 0f);
    /// <summary>
    /// Together with up and right this fixes the axis convention: Cross(up, forward) equals right,
    /// which Quaternion.LookRotation relies on.
    /// </summary>
    public static Vector3 forward => new(0f, 0f, 1f);
    public static Vector3 back => new(0f, 0f, -1f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException("Vector3 index must be 0, 1 or 2"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Vector3 index must be 0, 1 or 2");
            }
        }
    }

    public readonly float magnitude
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => MathF.Sqrt(x * x + y * y + z * z);
    }

    /// <summary>
    /// Cheaper than magnitude for comparing lengths, provided the limit is squared too; the
    /// tolerant == uses it this way.
    /// </summary>
    public readonly float sqrMagnitude
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => x * x + y * y + z * z;
    }

    /// <summary>This vector with length 1, or zero when it is too short to have a direction.</summary>
    public readonly Vector3 normalized
    {
        get
        {
            float m = magnitude;
            // The exact zero result is a signal: Quaternion.AngleAxis, LookRotation and
            // FromToRotation check for a squared length of 0 and return identity. Returning a tiny
            // vector here instead would defeat those checks.
            return m > 1e-5f ? new Vector3(x / m, y / m, z / m) : zero;
        }
    }

    public void Normalize() => this = normalized;

    public void Set(float newX, float newY, float newZ) { x = newX; y = newY; z = newZ; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>
    /// The order of arguments matters, as swapping them negates the result and so flips the sign
    /// SignedAngle computes. Parallel inputs give zero; otherwise the result is perpendicular to
    /// both.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static Vector3 Normalize(Vector3 value) => value.normalized;

    public static float Magnitude(Vector3 vector) => vector.magnitude;

    public static float SqrMagnitude(Vector3 vector) => vector.sqrMagnitude;

    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;

    /// <summary>
    /// Clamps t so the result stays between a and b; LerpUnclamped lets it run past either end.
    /// </summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 d = target - current;
        float sq = d.sqrMagnitude;
        // Snaps onto the target once it is within reach, so repeated calls settle instead of
        // jittering around it. The zero test protects the division below, and the sign test stops
        // a negative step from counting as reach after squaring.
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta)) return target;
        // Dividing by the distance first makes the step length independent of how far away the
        // target is; a negative step backs away.
        return current + d / MathF.Sqrt(sq) * maxDistanceDelta;
    }

    /// <summary>Unsigned angle in degrees between two directions.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denominator = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        // Covers zero-length input, which would otherwise divide 0 by 0 and return NaN.
        if (denominator < 1e-15f) return 0f;
        // The clamp keeps a rounded cosine such as 1.0000001 inside the domain of Acos.
        return MathF.Acos(Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f)) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees from one direction to the other, signed by the turn about <paramref name="axis"/>.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis) =>
        Angle(from, to) * (Dot(axis, Cross(from, to)) >= 0f ? 1f : -1f);

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    /// <summary>
    /// Scales this instance in place, while the static overload returns a new vector.
    /// </summary>
    public void Scale(Vector3 scale) { x *= scale.x; y *= scale.y; z *= scale.z; }

    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));

    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        float sq = vector.sqrMagnitude;
        // Direction is kept and only the length is cut. A zero vector fails the comparison, so it
        // never reaches the division.
        return sq > maxLength * maxLength ? vector / MathF.Sqrt(sq) * maxLength : vector;
    }

    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        float sq = onNormal.sqrMagnitude;
        // Dividing by the squared length means onNormal need not be a unit vector: (2, 3, 0) onto
        // (0, 2, 0) is 6 / 4 = 1.5 times the normal, giving (0, 3, 0). The test holds only for a
        // squared length of 0, where the result is zero.
        return sq < float.Epsilon ? zero : onNormal * (Dot(vector, onNormal) / sq);
    }

    /// <summary>
    /// Removes the part along the normal, so (2, 3, 0) with normal (0, 2, 0) leaves (2, 0, 0). A
    /// zero normal leaves the vector unchanged.
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal) => vector - Project(vector, planeNormal);

    /// <summary>
    /// Unlike Project, needs a unit normal, because nothing here divides by its length.
    /// </summary>
    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal) => inDirection - 2f * Dot(inNormal, inDirection) * inNormal;

    /// <summary>Vector form of <see cref="Mathf.SmoothDamp"/>: critically damped approach, never overshooting.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        // Keeps the division below finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float k = omega * deltaTime;
        // Approximates e^-k without calling an exponential. With smoothTime 0.5 and deltaTime
        // 0.25, omega is 4, k is 1 and exp is 1 / 2.715, about 0.368.
        float exp = 1f / (1f + k + 0.48f * k * k + 0.235f * k * k * k);
        // Limits speed by limiting the gap: the spring never sees more than maxSpeed * smoothTime
        // of distance, and clampedTarget below is the nearer point it then aims for.
        Vector3 change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        Vector3 clampedTarget = current - change;
        Vector3 temp = (currentVelocity + omega * change) * deltaTime;
        // Must come after temp, which needs the old velocity. The caller keeps this value and
        // passes it back next time, one variable per followed vector; resetting it between calls
        // would lose the momentum.
        currentVelocity = (currentVelocity - omega * temp) * exp;
        // Going from 10 to 0 at rest with the numbers above and no speed limit reached, change and
        // temp are both 10, so the output is about 7.37. A deltaTime of 0 makes temp 0 and exp 1,
        // which returns current up to rounding.
        Vector3 output = clampedTarget + (change + temp) * exp;
        // A positive dot product means the output lies beyond the real target as seen from
        // current. It then lands on the target, and the velocity is cleared so the next call does
        // not carry it past.
        if (Dot(target - current, output - target) > 0f)
        {
            output = target;
            currentVelocity = zero;
        }
        return output;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    /// <summary>
    /// A zero divisor yields infinities or NaN instead of an exception, hence the length checks
    /// before the divisions above.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>Equal when closer than about 1e-5: the float noise of a few operations does not break comparisons.</summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < 9.99999944e-11f;

    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    /// <summary>
    /// Exact, and NaN equals NaN, so a vector containing NaN can still be found as a dictionary
    /// key.
    /// </summary>
    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);

    public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);

    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // Falls back to the invariant culture, not the current one, so a comma decimal separator
        // cannot blur the commas between components.
        formatProvider ??= CultureInfo.InvariantCulture;
        return $"({x.ToString(format, formatProvider)}, {y.ToString(format, formatProvider)}, {z.ToString(format, formatProvider)})";
    }
}

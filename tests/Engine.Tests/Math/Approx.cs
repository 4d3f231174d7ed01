/*
 * Compares floats, vectors, rotations and Euler angles within an absolute, inclusive tolerance,
 * failing the running test through Assert.True with both values in the message. A NaN difference
 * compares false and so fails too.
 */
namespace Engine.Tests.Math;

static class Approx
{
    public static void Equal(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected:F5}, got {actual:F5}");

    /// <summary>Same rotation, q and -q alike.</summary>
    public static void Equal(Quaternion expected, Quaternion actual, float tolerance = 1e-4f) =>
        Assert.True(1f - MathF.Abs(Quaternion.Dot(expected, actual)) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Angles equal modulo 360 in each component.</summary>
    public static void Angles(Vector3 expected, Vector3 actual, float tolerance = 1e-2f)
    {
        // DeltaAngle takes the shorter way round, so 359.995 against 0 differs by 0.005 and passes
        // at the default 0.01.
        for (int i = 0; i < 3; i++)
            Assert.True(MathF.Abs(Mathf.DeltaAngle(expected[i], actual[i])) <= tolerance, $"expected {expected:F4}, got {actual:F4}");
    }
}

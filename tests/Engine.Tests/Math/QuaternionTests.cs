/*
 * Checks how Quaternion builds rotations from Euler angles, axes and directions, reads them back,
 * inverts and interpolates them. One rotation has two quaternions, q and -q, and many Euler
 * triples, so the tests mostly compare through Approx, which treats q and -q alike, or look at
 * where a turned vector lands. Exact equality is kept for the identity that a zero look direction
 * gives.
 */
namespace Engine.Tests.Math;

public class QuaternionTests
{
    [Fact]
    public void Quarter_turn_about_y_is_the_documented_quaternion_and_turns_forward_to_right()
    {
        Quaternion q = Quaternion.Euler(0f, 90f, 0f);

        // The parts hold the sine and cosine of half the angle: both are 0.7071 at 45°.
        Approx.Equal(0f, q.x); Approx.Equal(0.7071f, q.y); Approx.Equal(0f, q.z); Approx.Equal(0.7071f, q.w);
        Approx.Equal(Vector3.right, q * Vector3.forward);
        Approx.Equal(q, Quaternion.AngleAxis(90f, Vector3.up));
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        // A product acts on a vector from right to left, so the z factor on the right turns it
        // first.
        Quaternion composed = Quaternion.Euler(0f, 30f, 0f) * Quaternion.Euler(40f, 0f, 0f) * Quaternion.Euler(0f, 0f, 50f);
        Approx.Equal(composed, Quaternion.Euler(40f, 30f, 50f));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f, 30f, 45f, 60f)]
    [InlineData(-30f, -45f, -60f, 330f, 315f, 300f)]
    [InlineData(0f, 360f, 720f, 0f, 0f, 0f)]
    [InlineData(89f, 10f, 20f, 89f, 10f, 20f)]
    [InlineData(271f, 180f, 5f, 271f, 180f, 5f)]
    [InlineData(10f, 350f, 359.5f, 10f, 350f, 359.5f)]
    // Beyond ±90 on x the same rotation reads back with x folded and y, z turned half a turn.
    [InlineData(100f, 0f, 0f, 80f, 180f, 180f)]
    public void Euler_angles_read_back_normalised(float x, float y, float z, float ex, float ey, float ez)
    {
        Vector3 read = Quaternion.Euler(x, y, z).eulerAngles;

        Approx.Angles(new Vector3(ex, ey, ez), read);
        // Approx.Angles would accept -30 for 330 or 360 for 0, so the range needs its own check.
        foreach (float a in new[] { read.x, read.y, read.z }) Assert.InRange(a, 0f, 359.9999f);
        Approx.Equal(Quaternion.Euler(x, y, z), Quaternion.Euler(read));
    }

    /// <summary>
    /// With x at ±90, y and z turn about the same line and only their combination is fixed. The
    /// angles read back may therefore differ from those given, and the test compares rotations,
    /// with a looser tolerance.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 40f)]
    [InlineData(-90f, 30f, 40f)]
    public void Euler_angles_at_gimbal_lock_still_describe_the_same_rotation(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Approx.Equal(q, Quaternion.Euler(q.eulerAngles), 1e-3f);
    }

    [Fact]
    public void Look_rotation_points_forward_along_the_direction_and_keeps_up()
    {
        Vector3 dir = new Vector3(1f, 1f, 0.5f).normalized;
        Quaternion q = Quaternion.LookRotation(dir, Vector3.up);

        Approx.Equal(dir, q * Vector3.forward);
        // The direction is tilted, so the turned up vector cannot equal world up; a positive dot
        // product shows that it is not upside down.
        Assert.True(Vector3.Dot(q * Vector3.up, Vector3.up) > 0f);
        Approx.Equal(Quaternion.Euler(0f, 90f, 0f), Quaternion.LookRotation(Vector3.right));
        // Straight up with an up hint along it still looks there instead of collapsing.
        Approx.Equal(Vector3.up, Quaternion.LookRotation(Vector3.up, Vector3.up) * Vector3.forward);
        Assert.Equal(Quaternion.identity, Quaternion.LookRotation(Vector3.zero));
    }

    [Fact]
    public void Inverse_slerp_and_angle_agree()
    {
        Quaternion a = Quaternion.Euler(10f, 20f, 30f), b = Quaternion.Euler(0f, 120f, 0f);

        Approx.Equal(Quaternion.identity, a * Quaternion.Inverse(a));
        // 0.375 of the 120° turn is 45°.
        Approx.Equal(Quaternion.AngleAxis(45f, Vector3.up), Quaternion.Slerp(Quaternion.identity, b, 0.375f));
        Approx.Equal(120f, Quaternion.Angle(Quaternion.identity, b), 1e-2f);
        // A factor of 2 is clamped to 1 and gives b itself, with no turn beyond it.
        Approx.Equal(b, Quaternion.Slerp(a, b, 2f));
        // -q is the same rotation: Slerp must take the short way and == must accept it.
        Quaternion negated = new(-b.x, -b.y, -b.z, -b.w);
        Assert.True(negated == b);
        // Half of 120° is 60°. Blending towards -b without flipping its sign would give -120°
        // about y instead.
        Approx.Equal(Quaternion.AngleAxis(60f, Vector3.up), Quaternion.Slerp(Quaternion.identity, negated, 0.5f));
    }

    [Fact]
    public void From_to_rotation_handles_opposite_directions()
    {
        Approx.Equal(Vector3.up, Quaternion.FromToRotation(Vector3.right, Vector3.up) * Vector3.right);
        // Opposite vectors have a zero cross product, so it gives no axis to turn about. The test
        // checks just where forward lands, and any perpendicular axis passes.
        Approx.Equal(Vector3.back, Quaternion.FromToRotation(Vector3.forward, Vector3.back) * Vector3.forward);
    }
}

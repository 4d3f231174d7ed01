/*
 * Covers the small value types and Mathf: vector comparison and arithmetic, colour conversion,
 * rectangle edges, rounding and the damped approach to a target. Many cases sit on a boundary,
 * such as a half, an empty range or a shared edge, because callers depend on which side the result
 * falls. Each test stands alone and shares no state with the others.
 */
namespace Engine.Tests.Math;

public class ValueTypeTests
{
    [Fact]
    public void Vector_equality_tolerates_float_noise_but_Equals_is_exact()
    {
        Vector3 a = new(1f, 2f, 3f), b = new(1f + 1e-6f, 2f, 3f);
        // A difference of about 1e-6 passes == but not Equals, while the 0.001 below is a real
        // difference for != as well.
        Assert.True(a == b);
        Assert.False(a.Equals(b));
        Assert.True(a != new Vector3(1.001f, 2f, 3f));
        Assert.True(new Vector2(0.1f, 0.2f) == new Vector2(0.1f + 1e-7f, 0.2f));
    }

    [Fact]
    public void Vector_basics_in_a_left_handed_space()
    {
        Assert.Equal(Vector3.forward, Vector3.Cross(Vector3.right, Vector3.up));
        Approx.Equal(90f, Vector3.Angle(Vector3.right, Vector3.forward));
        Approx.Equal(5f, new Vector3(3f, 4f, 0f).magnitude);
        // A length of 1e-7 counts as too short to have a direction, so the result is zero and not
        // a unit vector.
        Assert.Equal(Vector3.zero, new Vector3(1e-7f, 0f, 0f).normalized);
        Assert.Equal(new Vector3(1f, 0f, 0f), Vector3.MoveTowards(Vector3.zero, new Vector3(10f, 0f, 0f), 1f));
        // The step of 20 is longer than the distance of 10, so the move ends on the target. Lerp
        // below clamps its factor of 3 to 1 in the same way.
        Assert.Equal(new Vector3(10f, 0f, 0f), Vector3.MoveTowards(Vector3.zero, new Vector3(10f, 0f, 0f), 20f));
        Assert.Equal(new Vector3(5f, 0f, 0f), Vector3.Lerp(Vector3.zero, new Vector3(10f, 0f, 0f), 0.5f));
        Assert.Equal(new Vector3(10f, 0f, 0f), Vector3.Lerp(Vector3.zero, new Vector3(10f, 0f, 0f), 3f));
        // Counter-clockwise is positive, so turning from up to right is negative.
        Assert.Equal(-90f, Vector2.SignedAngle(Vector2.up, Vector2.right));
    }

    [Fact]
    public void Color_and_Color32_convert_with_rounding_and_clamping()
    {
        // 0.5 × 255 is 127.5 and rounds to 128; -1 and 2 clamp to 0 and 255.
        Color32 c = new Color(1f, 0.5f, -1f, 2f);
        Assert.Equal(new Color32(255, 128, 0, 255), c);
        Color back = new Color32(255, 0, 51, 0);
        Assert.True(back == new Color(1f, 0f, 0.2f, 0f));
        Assert.True(Color.Lerp(Color.black, Color.white, 0.5f) == new Color(0.5f, 0.5f, 0.5f, 1f));
        // Saturation and value are both above zero here; a grey or black colour would lose its hue
        // on the way back.
        Color.RGBToHSV(Color.HSVToRGB(0.6f, 0.5f, 0.8f), out float h, out float s, out float v);
        Approx.Equal(0.6f, h); Approx.Equal(0.5f, s); Approx.Equal(0.8f, v);
    }

    [Fact]
    public void Rect_edges_contain_min_but_not_max_and_touching_rects_do_not_overlap()
    {
        Rect r = new(10f, 20f, 100f, 50f);
        Assert.Equal(new Vector2(60f, 45f), r.center);
        Assert.Equal(new Vector2(110f, 70f), r.max);
        Assert.True(r.Contains(new Vector2(10f, 20f)));
        Assert.False(r.Contains(new Vector2(110f, 45f)));
        // The two share x from 100 to 110 and y from 60 to 70. The next one starts at x = 110,
        // where r ends, and shares no area.
        Assert.True(r.Overlaps(new Rect(100f, 60f, 50f, 50f)));
        Assert.False(r.Overlaps(new Rect(110f, 20f, 10f, 10f)));
        // Setting xMin moves the left edge and holds the right one at 110, so the width grows from
        // 100 to 110.
        r.xMin = 0f;
        Assert.Equal(new Rect(0f, 20f, 110f, 50f), r);
    }

    [Theory]
    [InlineData(2.5f, 2)] // half to even
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.6f, 3)]
    public void RoundToInt_rounds_half_to_even(float value, int expected) => Assert.Equal(expected, Mathf.RoundToInt(value));

    [Fact]
    public void Mathf_helpers()
    {
        Assert.Equal(1f, Mathf.Sign(0f));
        // An empty range gives 0 where the plain formula would divide by zero.
        Assert.Equal(0f, Mathf.InverseLerp(3f, 3f, 5f));
        Assert.Equal(0.25f, Mathf.InverseLerp(0f, 8f, 2f));
        Approx.Equal(1f, Mathf.Repeat(-1f, 2f));
        Approx.Equal(0f, Mathf.Repeat(4f, 2f));
        // 2.5 is 0.5 past the turning point at 2, so it comes back to 1.5.
        Approx.Equal(1.5f, Mathf.PingPong(2.5f, 2f));
        // 350 - 10 is 340, and the shorter way round is -20.
        Approx.Equal(-20f, Mathf.DeltaAngle(10f, 350f));
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        Assert.False(Mathf.Approximately(1f, 1.001f));
        Assert.Equal(3f, Mathf.Max(1f, 3f, 2f));
        Assert.Equal(64, Mathf.NextPowerOfTwo(33));
        // 33 is 1 away from 32 but 31 away from 64.
        Assert.Equal(32, Mathf.ClosestPowerOfTwo(33));
    }

    [Fact]
    public void SmoothDamp_reaches_the_target_without_overshooting()
    {
        float value = 0f, velocity = 0f;
        for (int frame = 0; frame < 200; frame++)
        {
            // The velocity is carried from call to call through the ref argument, so one variable
            // must serve the whole approach. 200 frames are about 3.3 s, some eleven times the
            // smoothing time of 0.3 s.
            value = Mathf.SmoothDamp(value, 10f, ref velocity, 0.3f, float.PositiveInfinity, 1f / 60f);
            Assert.True(value <= 10f);
        }
        Approx.Equal(10f, value, 1e-3f);

        Vector3 v3 = Vector3.zero, vel3 = Vector3.zero;
        for (int frame = 0; frame < 200; frame++)
            v3 = Vector3.SmoothDamp(v3, Vector3.one, ref vel3, 0.3f, float.PositiveInfinity, 1f / 60f);
        Approx.Equal(Vector3.one, v3, 1e-3f);
    }
}

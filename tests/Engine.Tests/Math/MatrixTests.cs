/*
 * Checks Matrix4x4 against results worked out by hand: composing and taking apart a transform,
 * inverting, the orthographic projection and the element order. Results that pass through
 * rotations or divisions go through Approx, while values that floats hold exactly use
 * Assert.Equal.
 */
namespace Engine.Tests.Math;

public class MatrixTests
{
    [Fact]
    public void TRS_applies_scale_then_rotation_then_translation()
    {
        // Forward (0, 0, 1) scales to (0, 0, 2), turns about y to (2, 0, 0) and moves to (3, 2,
        // 3). MultiplyVector leaves out the move.
        Matrix4x4 m = Matrix4x4.TRS(new Vector3(1f, 2f, 3f), Quaternion.Euler(0f, 90f, 0f), new Vector3(2f, 2f, 2f));

        Approx.Equal(new Vector3(3f, 2f, 3f), m.MultiplyPoint3x4(Vector3.forward));
        Approx.Equal(new Vector3(2f, 0f, 0f), m.MultiplyVector(Vector3.forward));
        Approx.Equal(new Vector3(3f, 2f, 3f), m.MultiplyPoint(Vector3.forward));
        Approx.Equal(Quaternion.Euler(0f, 90f, 0f), m.rotation);
        Approx.Equal(new Vector3(2f, 2f, 2f), m.lossyScale);
    }

    [Fact]
    public void Inverse_undoes_a_general_matrix_and_a_singular_one_gives_zero()
    {
        Matrix4x4 m = Matrix4x4.TRS(new Vector3(5f, -3f, 2f), Quaternion.Euler(30f, 45f, 60f), new Vector3(1f, 2f, 3f));
        m.m30 = 0.1f; // a projective row too
        Matrix4x4 product = m * m.inverse;

        for (int i = 0; i < 16; i++) Approx.Equal(Matrix4x4.identity[i], product[i], 1e-4f);
        Vector3 p = new(0.3f, 7f, -2f);
        // With 0.1 in m30 this point gets w = 0.1 × 0.3 + 1 = 1.03, so the round trip holds only
        // if MultiplyPoint divides by w.
        Approx.Equal(p, m.inverse.MultiplyPoint(m.MultiplyPoint(p)));
        // A zero scale on y makes the determinant 0, so there is no inverse to return.
        Assert.Equal(Matrix4x4.zero, Matrix4x4.Scale(new Vector3(1f, 0f, 1f)).inverse);
        Assert.Equal(6f, Matrix4x4.Scale(new Vector3(1f, 2f, 3f)).determinant);
        Approx.Equal(1f, m.determinant * m.inverse.determinant, 1e-4f);
    }

    [Fact]
    public void Ortho_maps_the_box_to_clip_space()
    {
        Matrix4x4 m = Matrix4x4.Ortho(0f, 800f, 0f, 600f, -1f, 1f);
        Approx.Equal(new Vector3(-1f, -1f, 0f), m.MultiplyPoint(Vector3.zero));
        Approx.Equal(new Vector3(1f, 1f, 0f), m.MultiplyPoint(new Vector3(800f, 600f, 0f)));
    }

    [Fact]
    public void Index_runs_column_by_column_and_stops_at_15()
    {
        var m = new Matrix4x4();
        for (int i = 0; i < 16; i++) m[i] = i;
        // The index is row + 4 × column: 11 is row 3 of column 2, and [2, 3] is 2 + 12 = 14.
        Assert.Equal((0f, 1f, 4f, 11f, 15f), (m.m00, m.m10, m.m01, m.m32, m.m33));
        Assert.Equal(14f, m[2, 3]);
        Assert.Throws<IndexOutOfRangeException>(() => m[16]);
        Assert.Throws<IndexOutOfRangeException>(() => m[-1] = 0);
    }
}

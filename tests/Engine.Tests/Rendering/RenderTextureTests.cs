/*
 * Checks the pool behind RenderTexture.GetTemporary and ReleaseTemporary, and scaled copies made
 * by Graphics.Blit. The pool and the active texture are static state, so each test opens a
 * PlayerFixture first, and the expected pool counts depend on the order of the calls before them.
 */
using Engine.Tests.Frame;

namespace Engine.Tests.Rendering;

public class RenderTextureTests
{
    [Fact]
    public void Temporaries_are_reused_by_size_and_format_and_dropped_when_stale_or_destroyed()
    {
        using var fx = new PlayerFixture();
        var a = RenderTexture.GetTemporary(64, 32);
        var b = RenderTexture.GetTemporary(64, 32);
        Assert.NotSame(a, b);
        RenderTexture.ReleaseTemporary(a);
        Assert.Same(a, RenderTexture.GetTemporary(64, 32));
        // Puts a back in the pool, so that the next two requests could get it if depth or the
        // order of width and height were ignored.
        RenderTexture.ReleaseTemporary(a);
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 32, 24));
        Assert.NotSame(a, RenderTexture.GetTemporary(32, 64));

        // A caller may destroy a temporary instead of releasing it; releasing it afterwards does nothing.
        Object.DestroyImmediate(b);
        RenderTexture.ReleaseTemporary(b);
        // Just a is pooled: b is destroyed, and the textures from the two unmatched requests are
        // still out.
        Assert.Equal(1, RenderTexture.PooledCount);

        var c = RenderTexture.GetTemporary(8, 8);
        RenderTexture.ReleaseTemporary(c);
        // A second release, or the release of a texture made with new, is refused, unlike that of
        // a destroyed one.
        Assert.Throws<ArgumentException>(() => RenderTexture.ReleaseTemporary(c));
        Assert.Throws<ArgumentException>(() => RenderTexture.ReleaseTemporary(new RenderTexture(4, 4, 0)));

        // Twenty frames without use are enough for the pool to destroy a and c.
        fx.RunFrames(20);
        Assert.Equal(0, RenderTexture.PooledCount);
        // The variables still hold references; the engine's == operator treats a destroyed object
        // as null.
        Assert.True(c == null);
        Assert.True(a == null);
    }

    [Fact]
    public void Blit_scales_into_the_target_and_makes_it_active()
    {
        using var fx = new PlayerFixture();
        var source = new Texture2D(2, 2);
        source.SetPixels([Color.red, Color.green, Color.blue, Color.white]);
        var target = new RenderTexture(4, 4, 0);
        Graphics.Blit(source, target, new Material(Shader.Find("_self/GaussianBlur2")!), 1);
        Assert.Same(target, RenderTexture.active);

        var read = new Texture2D(4, 4);
        read.ReadPixels(new Rect(0f, 0f, 4f, 4f), 0, 0);
        Color32[] px = read.GetPixels32();
        // Indices 0, 3, 12 and 15 are the corners of the 4 x 4 image and must keep the four source
        // colours in order.
        Assert.Equal((new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255), new Color32(255, 255, 255, 255)),
            (px[0], px[3], px[12], px[15]));

        // This shader has passes 0 and 1, so 2 is the first index out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => Graphics.Blit(source, target, new Material(Shader.Find("_self/GaussianBlur2")!), 2));
        Object.DestroyImmediate(source);
        Assert.Throws<ArgumentException>(() => Graphics.Blit(source, target));
    }
}

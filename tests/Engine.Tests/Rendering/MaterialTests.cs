/*
 * Checks how Material stores properties by name, how Shader.Find chooses between loaded and
 * built-in shaders, and when a renderer gets a material of its own. Each test runs inside a
 * PlayerFixture, and some destroy an object midway to see what a lookup answers afterwards.
 */
using Engine.Tests.Frame;

namespace Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Properties_by_name_copies_and_well_known_names()
    {
        using var fx = new PlayerFixture();
        var m = new Material(Shader.Find("UI/Default")!);
        // An unset colour reads as white, and reading it must not create the _Color property.
        Assert.Equal(Color.white, m.color);
        Assert.False(m.HasProperty("_Color"));
        m.color = Color.red;
        m.SetInt("_ID", 3);
        m.SetFloat("_BlurSize", 1.5f);
        m.SetVector("_Offset", new Vector4(1f, 2f, 3f, 4f));
        var rt = new RenderTexture(4, 4, 0);
        m.mainTexture = rt;
        m.renderQueue = 2000;

        var copy = new Material(m);
        // Changed after copying: the copy must still answer 3, so it holds values of its own. The
        // texture is the same object in both.
        m.SetInt("_ID", 9);
        Assert.Equal((3, 1.5f, new Vector4(1f, 2f, 3f, 4f), Color.red, 2000), (copy.GetInt("_ID"), copy.GetFloat("_BlurSize"), copy.GetVector("_Offset"), copy.color, copy.renderQueue));
        Assert.Same(rt, copy.mainTexture);
        Assert.Same(rt, copy.GetTexture("_MainTex"));
        Assert.Equal("UI/Default", copy.shader.name);
        Object.DestroyImmediate(rt);
        // Assert.Null looks at the real reference, so the getter must return true null for a
        // destroyed texture.
        Assert.Null(copy.mainTexture);
        Assert.Equal(3000, new Material("UI/Default").renderQueue);
    }

    [Fact]
    public void Shaders_are_found_among_loaded_ones_first_then_built_in_and_unknown_names_fall_back()
    {
        using var fx = new PlayerFixture();
        Assert.Equal((1, 2, 3), (Shader.Find("UI/Default")!.passCount, Shader.Find("_self/GaussianBlur2")!.passCount, Shader.Find("_self/RapidBlurEffect")!.passCount));
        Assert.Null(Shader.Find("No/Such"));

        // While it lives, a loaded shader hides the built-in one of the same name; destroying it
        // brings the built-in back.
        var loaded = new Shader("UI/Default", "v", "f");
        Assert.Same(loaded, Shader.Find("UI/Default"));
        Object.DestroyImmediate(loaded);
        Assert.True(Shader.Find("UI/Default")!.isBuiltIn);

        // Find answers null for this name, but a Material falls back to Sprites/Default. That
        // shader has one pass, so SetPass(1) returns false without throwing.
        var orphan = new Material("No/Such");
        Assert.Equal("Sprites/Default", orphan.shader.name);
        Assert.True(orphan.SetPass(0));
        Assert.False(orphan.SetPass(1));
    }

    [Fact]
    public void A_renderer_copies_a_shared_material_once_when_its_own_material_is_read()
    {
        using var fx = new PlayerFixture();
        var shared = new Material("Sprites/Default");
        var a = new GameObject("a").AddComponent<SpriteRenderer>();
        var b = new GameObject("b").AddComponent<SpriteRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        // The first read makes the copy and keeps it, so the second read returns the same object.
        Material own = a.material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);
        Assert.Same(shared, b.sharedMaterial);

        var given = new Material("Sprites/Default");
        // An assigned material is used as it is; reading it back makes no copy.
        b.material = given;
        Assert.Same(given, b.material);
    }
}


/*
 * Loads one bundle holding a sample of each asset kind and checks what comes out: content,
 * metadata, links between assets and lookup by name. The constructor builds the bundle anew for
 * each test case and Dispose unloads it before its folder is removed. Several tests compare object
 * identity, because an asset reached by different names or through another asset must be one
 * shared object. The expected values mirror the sources written by BundleSources.BuildEveryKind,
 * so the two have to change together.
 */
namespace Engine.Tests.Assets;

public sealed class AssetKindTests : IDisposable
{
    readonly TempFolder _temp = new();
    readonly AssetBundle _bundle;

    public AssetKindTests()
    {
        _bundle = AssetBundle.LoadFromFile(BundleSources.BuildEveryKind(_temp, BundleSources.UniqueName()))!;
        // Stops here when loading returned null, instead of letting each test fail later on a null
        // reference.
        Assert.NotNull(_bundle);
    }

    public void Dispose()
    {
        _bundle.Unload(true);
        _temp.Dispose();
    }

    [Fact]
    public void Text_assets_keep_their_bytes_exactly_and_read_as_utf8_without_the_mark()
    {
        Assert.Equal(BundleSources.RawBytes, _bundle.LoadAsset<TextAsset>("Map.bytes")!.bytes);
        // The comparison covers the string from its first character, so a byte order mark left in
        // front would fail it.
        Assert.Equal("hello 世界", _bundle.LoadAsset<TextAsset>("notes")!.text);
    }

    [Fact]
    public void Texture_pixels_run_from_the_bottom_row_up()
    {
        var texture = _bundle.LoadAsset<Texture2D>("asset/test/ui/Button.png")!;
        Assert.Equal((4, 2, "Button"), (texture.width, texture.height, texture.name));
        var pixels = texture.GetPixels32();
        Assert.Equal(new Color32(0, 0, 255, 255), pixels[0]);
        // The texture is 4 pixels wide, so index 4 starts the second row from the bottom, which in
        // this two-row picture is the top one.
        Assert.Equal(new Color32(255, 0, 0, 255), pixels[4]);
    }

    [Fact]
    public void Sprite_takes_its_settings_and_shares_the_texture_object()
    {
        var sprite = _bundle.LoadAsset<Sprite>("button")!;
        Assert.Same(_bundle.LoadAsset<Texture2D>("button"), sprite.texture);
        Assert.Equal(new Rect(1, 0, 3, 2), sprite.rect);
        // The pivot is in pixels, not a fraction: 2 is the full height of the rect, so it sits on
        // the upper left corner.
        Assert.Equal(new Vector2(0, 2), sprite.pivot);
        Assert.Equal(new Vector4(1, 0, 1, 0), sprite.border);
        Assert.Equal(50, sprite.pixelsPerUnit);
    }

    [Fact]
    public void Font_audio_material_and_shader_load_with_their_metadata()
    {
        Assert.Equal("DejaVu Sans", _bundle.LoadAsset<Font>("sans.ttf")!.familyName);

        var clip = _bundle.LoadAsset<AudioClip>("click")!;
        Assert.Equal((1f, 1, 8000, ".wav"), (clip.length, clip.channels, clip.frequency, clip.FileType));

        // The material and the shader share the stem "gray", so each is requested with its
        // extension.
        var material = _bundle.LoadAsset<Material>("gray.mat")!;
        Assert.Equal("UI/Gray", material.shaderName);
        Assert.Equal(0.25f, material.GetFloat("_Amount"));
        Assert.Equal(new Color(1, 0.5f, 0, 1), material.GetColor("_Color"));
        // The material's texture reference must lead to the same object that a direct load gives,
        // not to a second copy.
        Assert.Same(_bundle.LoadAsset<Texture2D>("button"), material.GetTexture("_MainTex"));

        var shader = _bundle.LoadAsset<Shader>("asset/test/ui/gray.shader")!;
        Assert.Equal("UI/Gray", shader.name);
        Assert.Contains("gl_FragColor", shader.FragmentSource);
    }

    [Fact]
    public void Template_is_read_into_an_object_tree_whose_asset_references_resolve_in_the_bundle()
    {
        var panel = _bundle.LoadAsset<GameObject>("Panel")!;
        Assert.Equal("Panel", panel.name);
        var icon = panel.transform.GetChild(0).gameObject;
        Assert.Equal("Icon", icon.name);
        Assert.Same(_bundle.LoadAsset<Sprite>("button"), icon.GetComponent<SpriteHolder>()!.sprite);
        // A repeated load returns the same template object, also when it is named by file and
        // without a type.
        Assert.Same(panel, _bundle.LoadAsset("panel.prefab"));
    }

    [Theory]
    [InlineData("asset/test/data/Map.bytes")]
    [InlineData("ASSET/TEST/DATA/MAP.BYTES")]
    [InlineData("map.bytes")]
    [InlineData("Map")]
    public void Assets_are_found_by_full_path_file_name_or_stem_in_any_case(string name)
    {
        Assert.True(_bundle.Contains(name));
        // Whatever form the name takes, the result must be the identical object, so lookup ignores
        // case and does not create a new asset for each spelling.
        Assert.Same(_bundle.LoadAsset<TextAsset>("map.bytes"), _bundle.LoadAsset(name, typeof(TextAsset)));
    }

    [Fact]
    public void Type_decides_between_assets_of_one_name_and_unknown_names_give_null()
    {
        // One png yields two assets called "button". Without a type the texture is returned, and
        // the sprite has to be asked for.
        Assert.IsType<Texture2D>(_bundle.LoadAsset("button"));
        Assert.IsType<Sprite>(_bundle.LoadAsset("button", typeof(Sprite)));
        // The name exists but no font bears it, so the type mismatch gives null instead of an
        // exception.
        Assert.Null(_bundle.LoadAsset<Font>("button"));
        // A partial path matches nothing: only the full path, the file name or the stem will do.
        Assert.Null(_bundle.LoadAsset("data/map.bytes"));
        Assert.False(_bundle.Contains("nothing"));
    }

    [Fact]
    public void Asset_names_and_load_all_cover_every_asset_once()
    {
        Assert.Equal(
            new[]
            {
                "asset/test/data/map.bytes", "asset/test/data/notes.txt", "asset/test/fonts/sans.ttf",
                "asset/test/mat/gray.mat", "asset/test/sound/click.wav", "asset/test/ui/button.png",
                "asset/test/ui/gray.shader", "asset/test/ui/panel.prefab",
            },
            _bundle.GetAllAssetNames().Order());
        Assert.Equal(9, _bundle.LoadAllAssets().Length); // the png gives a texture and a sprite
        Assert.Single(_bundle.LoadAllAssets<Sprite>());
    }
}

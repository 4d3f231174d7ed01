
/*
 * Tests scenes that come from a bundle: the scene manager can load them by name while the bundle
 * is loaded, and no longer once it is unloaded. The constructor writes a level document and an
 * image into a source folder, builds a bundle from them and loads it. LevelDocument stores the
 * sprite reference by asset name through Namer, so loading the scene has to resolve it back to the
 * sprite of the same bundle. Scene loads show their effect after a player frame.
 */
namespace Engine.Tests.Assets;

public sealed class SceneBundleTests : IDisposable
{
    readonly HeadlessPlayer _player = new();
    readonly TempFolder _temp = new();
    readonly AssetBundle _bundle;

    public SceneBundleTests()
    {
        var source = _temp.Combine("src");
        BundleSources.Write(source, "Level1.scene", LevelDocument());
        BundleSources.Write(source, "sign.png", BundleSources.Png(2, 2, (_, _) => SkiaSharp.SKColors.White));
        var file = _temp.Combine("levels.rbnd");
        File.WriteAllBytes(file, BundleSources.Build(source, BundleSources.UniqueName(), "asset/levels"));
        _bundle = AssetBundle.LoadFromFile(file)!;
    }

    public void Dispose()
    {
        // Also runs after the test that has already unloaded the bundle, so it depends on a second
        // unload being allowed.
        _bundle.Unload(true);
        _temp.Dispose();
        _player.Dispose();
    }

    // Two roots; the second holds the sign sprite of the same bundle.
    static byte[] LevelDocument()
    {
        // The component type must be registered so that the document can name it when written and
        // create it again when the scene loads.
        ComponentRegistry.Default.Register<SpriteHolder>();
        var ground = GameObject.CreateDormant("Ground");
        var sign = GameObject.CreateDormant("Sign");
        // Its pixels do not reach the scene; the object serves as the reference that Namer turns
        // into the name of sign.png.
        var sprite = Sprite.Create(new Texture2D(1, 1), new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f));
        sign.AddComponent<SpriteHolder>().sprite = sprite;
        return ObjectTreeWriter.WriteScene([ground, sign], "Level1.scene", new Namer(sprite, "asset/levels/sign.png"));
    }

    sealed class Namer(Object asset, string name) : IAssetNamer
    {
        /// <summary>
        /// Compares by reference, so just the one sprite gets a name and other objects yield null.
        /// </summary>
        public string? GetAssetName(Object candidate) => ReferenceEquals(candidate, asset) ? name : null;
    }

    [Fact]
    public void A_loaded_scene_bundle_lets_the_scene_manager_load_its_scenes_by_name()
    {
        Assert.Equal(["asset/levels/Level1.scene"], _bundle.GetAllScenePaths());
        // Scenes are listed apart from assets and keep their case in the path; neither the asset
        // list nor LoadAsset may offer them.
        Assert.DoesNotContain("asset/levels/level1.scene", _bundle.GetAllAssetNames());
        Assert.Null(_bundle.LoadAsset("Level1"));

        SceneManager.LoadScene("Level1");
        // The scene load is carried out during a frame, so the active scene is examined only after
        // one has run.
        _player.RunFrames(1);

        var scene = SceneManager.GetActiveScene();
        Assert.True(scene.isLoaded);
        Assert.Equal(["Ground", "Sign"], scene.GetRootGameObjects().Select(r => r.name));
        var holder = scene.GetRootGameObjects()[1].GetComponent<SpriteHolder>()!;
        // The same instance is required, which shows that the scene shares the bundle's loaded
        // assets instead of making its own copy.
        Assert.Same(_bundle.LoadAsset<Sprite>("sign"), holder.sprite);
    }

    [Fact]
    public void Once_the_bundle_is_unloaded_its_scenes_are_unknown()
    {
        // Even the unload that spares loaded assets must withdraw the scenes.
        _bundle.Unload(false);
        using var log = new LogCapture(allThreads: true);
        SceneManager.LoadScene("level1");
        _player.RunFrames(1);
        Assert.Contains(log.Errors, e => e.Contains("\"level1\" cannot be loaded"));
    }
}

/*
 * Boots the game with an update screen bundle built in memory and follows the screen's life: it
 * replaces a leftover one, stays away when the boot is stopped, shows the network tip and finally
 * disappears. ScreenBundle makes the bundle, which goes into the package before the boot starts.
 * The tests then run frames until the game object, its HoUpdManager or the main script's start
 * shows that the wanted stage is reached. The scene and the loaded bundles are process-wide, hence
 * the shared collection.
 */
using System.Text;
using Engine;
using Velstra.Tests.Fixtures;
using Object = Engine.Object;

namespace Velstra.Tests.hot_update;

/// <summary>The game manager's loading of the update screen from its bundle.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class UpdateScreenLoadingTests : IDisposable
{
    readonly UpdateWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds the smallest screen these tests need. The child's name is a marker that tells the
    /// bundle's screen from another object of the same name, and tip_panel with net_text gives the
    /// view a tip to show.
    /// </summary>
    static byte[] ScreenBundle(string child)
    {
        var root = new GameObject(UpdateView.ObjectName);
        new GameObject(child).transform.SetParent(root.transform, false);
        var tip = new GameObject("tip_panel");
        tip.transform.SetParent(root.transform, false);
        var text = new GameObject("net_text");
        text.transform.SetParent(tip.transform, false);
        text.AddComponent<Text>();
        var writer = new AssetBundleWriter(GameManager.UpdateViewBundle);
        writer.AddPrefab("asset/preload_prefab/updateview.prefab", ObjectTreeWriter.WriteTemplate(root, "updateview.prefab"));
        // The template is already written, and the live object has to go at once: it bears the
        // screen's name, so GameObject.Find could return it in place of the loaded screen.
        Object.DestroyImmediate(root);
        return UpdateWorld.Bytes(writer);
    }

    [Fact]
    public void A_leftover_update_screen_is_replaced_by_the_bundles_and_the_hot_update_drives_the_new_one()
    {
        FirstScene.CreateUIRoot();
        _world.Config.isUpdate = false;
        _world.AddToPackage(GameManager.UpdateViewBundle, ScreenBundle("fresh"));
        var leftover = new GameObject(UpdateView.ObjectName);
        new GameObject("stale").transform.SetParent(leftover.transform, false);

        _world.Boot();
        Assert.True(_world.RunUntil(() => _world.Game?.GetComponent<HoUpdManager>()?.go != null));

        var screen = GameObject.Find(UpdateView.ObjectName)!;
        Assert.NotNull(screen.transform.Find("fresh"));
        // The variable still holds a reference, so a null check would prove nothing; the engine
        // object converts to false once it is destroyed.
        Assert.False(leftover);
        Assert.Same(screen.GetComponent<UpdateView>(), _world.Game!.GetComponent<HoUpdManager>()!.go);
        Assert.Same(GameObject.FindWithTag("Top")!.transform, screen.transform.parent);
        Assert.NotNull(_world.Game.updateViewAb);
    }

    // The screen's bundle is read while the configuration and the keys are: a boot they stop never shows it.
    [Theory]
    [InlineData("ed25519 not-a-key", null, "is not a key list")]
    [InlineData("", "{\"isUpdate\": tru", "is not usable")]
    public void A_boot_stopped_by_the_keys_or_the_configuration_shows_no_update_screen_and_keeps_no_bundle_of_it(string keys, string? config, string reason)
    {
        FirstScene.CreateUIRoot();
        _world.AddToPackage(GameManager.UpdateViewBundle, ScreenBundle("fresh"));
        _world.AddToPackage(UpdateTrust.PackageKeysFile, Encoding.UTF8.GetBytes(keys));
        // A null config stands for the world's valid configuration, so in the first case only the
        // key file is broken; the second case cuts the JSON off in the middle of a value.
        _world.AddToPackage(GameManager.ConfigFile, Encoding.UTF8.GetBytes(config ?? _world.Config.ToJson()));

        AppFacade.Instance.StartUp();
        Assert.True(_world.RunUntil(() => _world.Game?.bootError != null));
        // The bundle may still be loading when the error is set; the extra frames let a late
        // screen appear, so that the checks below would catch it.
        _world.Player.RunFrames(30);

        Assert.Contains(reason, _world.Game!.bootError);
        Assert.Null(GameObject.Find(UpdateView.ObjectName));
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), bundle => bundle.name == GameManager.UpdateViewBundle);
    }

    [Fact]
    public void While_the_version_configuration_fails_the_network_tip_shows_after_two_seconds_until_an_answer_comes()
    {
        FirstScene.CreateUIRoot();
        _world.AddToPackage(GameManager.UpdateViewBundle, ScreenBundle("fresh"));
        _world.Install("1.1", new Dictionary<string, byte[]> { [UpdateWorld.ScriptBundle] = UpdateWorld.Scripts("1.1"), [AppConst.StreamingAssets] = UpdateWorld.Manifest() });
        // The published version equals the installed one and has no files, so nothing needs
        // downloading once the configuration is answered.
        _world.Publish("1.1", new Dictionary<string, byte[]>());
        _world.Config.netTip = "no network";
        _world.Server.Faults.ErrorRate = 1;
        // Limits the errors to the version configuration; other requests to the server are left
        // alone.
        _world.Server.Faults.OnlyPathPrefix = "/version_config";

        _world.Boot();
        Assert.True(_world.RunUntil(() => _world.Game?.GetComponent<HoUpdManager>()?.go != null));
        var view = _world.Game!.GetComponent<HoUpdManager>()!.go!;
        Assert.Equal("no network", view.netTipText!.text);
        // Taken once the screen is there and before the tip shows, so the difference below is time
        // the player sees the screen without a tip.
        float start = Time.time;
        Assert.True(_world.RunUntil(() => view.tipPanel!.activeSelf));
        Assert.True(Time.time - start > 2f);

        _world.Server.Faults.ErrorRate = 0;
        Assert.True(_world.RunUntil(() => _world.MainRan != null));
        // The tip has to be hidden again by the boot itself once the answer has come.
        Assert.False(view.tipPanel!.activeSelf);
    }

    [Fact]
    public void The_screen_goes_away_by_itself_twenty_seconds_after_the_hand_over()
    {
        FirstScene.CreateUIRoot();
        _world.Config.isUpdate = false;
        _world.AddToPackage(GameManager.UpdateViewBundle, ScreenBundle("fresh"));
        _world.Install("1.1", new Dictionary<string, byte[]> { [UpdateWorld.ScriptBundle] = UpdateWorld.Scripts("1.1"), [AppConst.StreamingAssets] = UpdateWorld.Manifest() });

        _world.Boot();
        Assert.True(_world.RunUntil(() => _world.MainRan != null));
        // At 60 frames to the second this stops at 19 s, with the screen still up; the next 120
        // frames reach 21 s, so the two checks enclose the twenty-second mark.
        _world.Player.RunFrames(60 * 19);
        Assert.NotNull(GameObject.Find(UpdateView.ObjectName));
        _world.Player.RunFrames(60 * 2);
        Assert.Null(GameObject.Find(UpdateView.ObjectName));
    }
}

/*
 * Checks the update screen's view component against an object tree put together in code. Adding
 * UpdateView to the tree makes the component look for its parts, so the children must exist before
 * that call. The tests then use the view's setters, or run player frames where work is spread over
 * time, and read the outcome from the view's fields, the script state or the log. The script flag
 * and the platform options are process-wide, so they are put back after use.
 */
using System.IO.Compression;
using Engine;
using Velstra.Tests.Fixtures;
using Object = Engine.Object;

namespace Velstra.Tests.hot_update;

/// <summary>
/// xUnit does not run the tests of one collection in parallel, which matters because the flag, the
/// managers and the platform options are shared by the process.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class UpdateViewTests : IDisposable
{
    readonly ShellScene _scene = new();

    public void Dispose()
    {
        // The flag is static and outlives the scene, so a test that failed before clearing it
        // would leave the per-frame script call on for later tests.
        LuaManager.is_init_update = false;
        _scene.Dispose();
    }

    static GameObject Node(string name, GameObject? parent, params Type[] components)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        // False keeps the local values instead of preserving the world position.
        if (parent != null) go.transform.SetParent(parent.transform, false);
        foreach (var type in components) go.AddComponent(type);
        return go;
    }

    /// <summary>An update screen with a bar, its light, the effect, a status text and the unpack tip with its button.</summary>
    static GameObject Screen()
    {
        var screen = Node(UpdateView.ObjectName, null);
        var progress = Node("progress", screen);
        Node("progress_bar", progress, typeof(Image));
        Node("light", progress, typeof(Image));
        Node("effectCon", screen);
        Node("Text", screen, typeof(Text));
        var tip = Node("tip_panel", screen);
        Node("net_text", tip, typeof(Text));
        var unpack = Node("unpack_tip_panel", screen);
        Node("sure", unpack, typeof(Image), typeof(Button));
        return screen;
    }

    [Fact]
    public void The_screen_sits_under_the_top_layer_and_the_light_follows_the_end_of_the_bar()
    {
        // The root must exist before the component is added, because that is when the view moves
        // under the object tagged "Top".
        FirstScene.CreateUIRoot();
        var screen = Screen();
        // An offset other than zero makes the reset to the origin visible.
        screen.transform.localPosition = new Vector3(5f, 6f, 0f);
        var view = screen.AddComponent<UpdateView>();

        Assert.Same(GameObject.FindWithTag("Top")!.transform, screen.transform.parent);
        Assert.Equal((Vector3.zero, Vector3.one), (screen.transform.localPosition, screen.transform.localScale));
        // True includes inactive objects, so the hidden panels are checked too.
        Assert.All(screen.GetComponentsInChildren<Transform>(true), t => Assert.Equal(5, t.gameObject.layer));
        Assert.False(view.tipPanel!.activeSelf);

        view.SetProgressBarFillAmount(0.5f);
        Assert.Equal(0.5f, view.pbar!.fillAmount);
        // At half fill the light and the effect share the same x, compared to three decimals.
        Assert.Equal(-22f, view.light_img!.transform.localPosition.x, 3);
        Assert.Equal(-22f, view.effectCon!.transform.localPosition.x, 3);
        view.SetText("status");
        Assert.Equal("status", view._text!.text);
    }

    [Fact]
    public void Without_a_screen_or_a_top_layer_the_component_keeps_its_place_and_skips_what_is_missing()
    {
        var holder = new GameObject("holder");
        var own = new GameObject("own");
        own.transform.SetParent(holder.transform, false);
        var view = own.AddComponent<UpdateView>();

        Assert.Same(own, view.go);
        Assert.Same(holder.transform, own.transform.parent);
        view.SetText("a");
        view.SetLoadingText("b");
        view.SetDesText("c");
        view.SetProgressBarFillAmount(0.3f);
        view.SetTipText("d");
        view.SetTipPanelVisible(true);
        view.SetUnpackTipText("e");
        view.SetUnpackTipPanelVisible(true);
        // Asking for a tip that has no panel must not hold the extraction, since there would be no
        // button to release it.
        Assert.True(view.isCanDecompression);
        Assert.False(view.canShowUnpackTip());
    }

    [Fact]
    public void The_unpack_tip_holds_the_extraction_until_the_player_confirms_it()
    {
        var view = Screen().AddComponent<UpdateView>();
        Assert.False(view.unpackTipPanel!.activeSelf);

        view.SetUnpackTipPanelVisible(true);
        Assert.False(view.isCanDecompression);
        // Invoke raises the click directly, without pointer input.
        view.unpackTipPanel.transform.Find("sure")!.GetComponent<Button>()!.onClick.Invoke();

        Assert.True(view.isCanDecompression);
        Assert.False(view.unpackTipPanel.activeSelf);
    }

    [Fact]
    public void The_scripts_per_frame_call_is_looked_up_once_and_ends_with_the_update_phase()
    {
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        // The table exists but has no Update function, so the lookup fails.
        lua.lua!.DoString("UpdateManager = {}");
        LuaManager.is_init_update = true;
        using (var log = new LogCapture())
        {
            Screen().AddComponent<UpdateView>();
            _scene.Player.RunFrames(20);
            // Twenty frames give a single message: the failed lookup is remembered, not repeated.
            Assert.Single(log.Messages, m => m.Text.Contains("UpdateManager.Update"));
        }

        lua.lua.DoString("Calls = 0; function UpdateManager.Update(now) Calls = Calls + 1 end");
        // Only this new view finds the function. If the first one looked again, three frames would
        // count 6 calls instead of 3.
        var second = new GameObject("second").AddComponent<UpdateView>();
        _scene.Player.RunFrames(3);
        Assert.Equal(3.0, lua.lua["Calls"]);
        LuaManager.is_init_update = false;
        _scene.Player.RunFrames(3);
        Assert.Equal(3.0, lua.lua["Calls"]);
        Object.DestroyImmediate(second.gameObject);
    }

    [Fact]
    public void A_background_picture_in_the_data_path_wins_over_the_packages()
    {
        // The width tells the sources apart: 4 pixels in the package, 2 in the data path.
        using var folder = new TempFolder();
        var apk = folder.Combine("game.apk");
        using (var zip = ZipFile.Open(apk, ZipArchiveMode.Create))
        using (var entry = zip.CreateEntry("assets/img/bg.png").Open())
            entry.Write(Png(4));
        Application.Configure(new PlatformOptions { Platform = RuntimePlatform.Android, PackagePath = apk, PersistentPath = folder.Combine("phone") });
        try
        {
            var view = new GameObject("bg").AddComponent<UpdateView>();
            // The data path is read only after the platform and its persistent path are
            // configured.
            Directory.CreateDirectory(Util.DataPath + "img");
            File.WriteAllBytes(Util.DataPath + "img/bg.png", Png(2));
            view.SetImageRes("img/bg.png");
            Assert.True(_scene.Player.RunUntilReal(() => view.bg_texture2d != null));
            Assert.Equal(2, view.bg_texture2d!.width);

            File.Delete(Util.DataPath + "img/bg.png");
            view.SetImageRes("img/bg.png");
            // The earlier texture is still set, so a null check would pass at once; waiting for
            // width 4 proves the package picture replaced it.
            Assert.True(_scene.Player.RunUntilReal(() => view.bg_texture2d is { width: 4 }));
            // The pivot is in pixels, so it is divided by the rect size: 2 of 4 gives 0.5.
            Assert.Equal(new Vector2(0.5f, 0.5f), view.bg_sprite!.pivot / view.bg_sprite.rect.size);
        }
        finally
        {
            Application.Configure(new PlatformOptions());
        }
    }

    static byte[] Png(int size)
    {
        var texture = new Texture2D(size, size);
        var png = texture.EncodeToPNG();
        Object.DestroyImmediate(texture);
        return png;
    }
}

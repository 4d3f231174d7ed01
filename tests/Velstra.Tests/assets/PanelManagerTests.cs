/*
 * Drives the panel manager through the Lua helpers and, in some tests, directly from C#, with a
 * real bundle on disk. The constructor starts Lua. Each test then calls Start, which makes the
 * tagged layers, writes the login bundle and adds the manager, before it asks for anything. Loads
 * finish only as frames run, so tests pump the player until a Lua global or a C# flag shows that a
 * callback ran, then inspect the layer's children. Callbacks that must not run are given extra
 * frames before their absence is checked.
 */
using Engine;
using Velstra.Lua;
using Velstra.Tests.Fixtures;
using Object = Engine.Object;

namespace Velstra.Tests.assets;

[Collection(ProcessStateCollection.Name)]
public sealed class PanelManagerTests : IDisposable
{
    const string Login = "asset/login.rbnd";

    readonly BundleWorld _world = new();
    readonly LogCapture _log = new();
    readonly LuaState _lua;
    readonly Dictionary<string, GameObject> _layers = new();
    /// <summary>
    /// Null until Start runs, because the layers a test wants must exist before the manager is
    /// added.
    /// </summary>
    PanelManager _panels = null!;

    /// <summary>
    /// Field initialisers run first, so the world is already set up when the Lua manager is added
    /// here.
    /// </summary>
    public PanelManagerTests()
    {
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        _lua.Start();
    }

    /// <summary>
    /// The layers go first, taking the panels left under them, while the world and the log are
    /// still alive; the world is disposed last.
    /// </summary>
    public void Dispose()
    {
        foreach (var layer in _layers.Values) Object.DestroyImmediate(layer);
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>Tagged layer objects, the login bundle (template "LoginPanel" with the button "ok") and the panel manager.</summary>
    void Start(params string[] layers)
    {
        foreach (string name in layers) _layers[name] = new GameObject(name + "Layer") { tag = name };
        // Login is in the manifest but passed as missing, so Build writes no file for it. The
        // bundle written below holds "LoginPanel" in place of the usual "item".
        _world.Build(new() { [Login] = [] }, Login);
        var writer = new AssetBundleWriter(Login);
        var root = new GameObject("LoginPanel");
        // Scale and position differ from the defaults on purpose: a panel must come out at one and
        // zero, while an item keeps the scale of 3.
        root.transform.localScale = new Vector3(3, 3, 3);
        root.transform.position = new Vector3(40, 50, 0);
        var ok = new GameObject("ok");
        ok.transform.SetParent(root.transform);
        ok.AddComponent<RectTransform>();
        ok.AddComponent<Image>();
        ok.AddComponent<Button>();
        writer.AddPrefab("LoginPanel.prefab", ObjectTreeWriter.WriteTemplate(root, "LoginPanel.prefab"));
        Object.DestroyImmediate(root);
        // Build wrote no bundle, so nothing has created this folder yet.
        Directory.CreateDirectory(_world.DataPath + "asset");
        writer.Save(_world.DataPath + Login);
        _panels = AppFacade.Instance.AddManager<PanelManager>(ManagerName.Panel);
        _world.Player.RunFrame();
    }

    /// <summary>
    /// A chunk that fails to run fails the test, with the captured error lines as the message.
    /// </summary>
    void Run(string chunk) => Assert.True(_lua.DoString(chunk), string.Join("\n", _log.Errors));

    [Fact]
    public void Two_requests_for_one_named_panel_in_one_frame_load_once_and_make_one_panel_with_its_script()
    {
        Start("UI");
        // Each callback adds a different amount, so the total tells which ran: 1 is the first
        // alone, 101 would be both.
        Run("""
            LoginPanel = { Awake = function(go) Woke = go.name end, Start = function() Started = true end }
            local panels = Velstra.LuaHelper.GetPanelManager()
            panels:CreatePanel('Login', function(go) Made = (Made or 0) + 1 end)
            panels:CreatePanel('Login', function(go) Made = (Made or 0) + 100 end)
            """);
        _world.RunUntil(() => _lua["Started"] is true);
        Transform layer = _layers["UI"].transform;
        Transform panel = Assert.Single(Enumerable.Range(0, layer.childCount).Select(layer.GetChild));
        Assert.Equal(("LoginPanel", Vector3.one, Vector3.zero), (panel.name, panel.localScale, panel.localPosition));
        Assert.Equal(LayerMask.NameToLayer("UI"), panel.gameObject.layer);
        Assert.NotNull(panel.GetComponent<LuaBehaviour>());
        Assert.Equal(1d, _lua["Made"]);
        Assert.Equal("LoginPanel", _lua["Woke"]);
        Assert.Equal(1, _world.Count(Login));

        // The panel is open by now, so this request must be dropped: had its callback run, Made
        // would be 1001 after the five frames.
        Run("Velstra.LuaHelper.GetPanelManager():CreatePanel('Login', function() Made = Made + 1000 end)");
        _world.Player.RunFrames(5);
        Assert.Equal(1d, _lua["Made"]);

        Run("Velstra.LuaHelper.GetPanelManager():ClosePanel('Login')");
        _world.Player.RunFrame();
        Assert.Equal(0, layer.childCount);
        Assert.Contains("~LoginPanel was destroy!", _log.Lines);
    }

    [Fact]
    public void A_panel_closed_and_asked_for_again_in_one_frame_comes_back_and_closes_again()
    {
        Start("UI");
        Run("Velstra.LuaHelper.GetPanelManager():CreatePanel('Login', function(go) First = go end)");
        _world.RunUntil(() => _lua["First"] is not null);
        // Closing and asking again in one chunk leaves no frame in between, so the new request
        // arrives before a frame could finish the removal.
        Run("""
            local panels = Velstra.LuaHelper.GetPanelManager()
            panels:ClosePanel('Login')
            panels:CreatePanel('Login', function(go) Second = go end)
            """);
        _world.RunUntil(() => _lua["Second"] is not null);
        _world.Player.RunFrame();
        Transform layer = _layers["UI"].transform;
        // The only child must be the second object, which shows both that the first is gone and
        // that no extra panel was made.
        Assert.Same(_lua["Second"], Assert.Single(Enumerable.Range(0, layer.childCount).Select(layer.GetChild)).gameObject);

        Run("Velstra.LuaHelper.GetPanelManager():ClosePanel('Login')");
        _world.Player.RunFrame();
        Assert.Equal(0, layer.childCount);
    }

    [Fact]
    public void A_panel_goes_under_its_layer_and_a_missing_layer_loads_nothing()
    {
        Start("UI", "Top");
        // Start made no "Scene" layer, so the first request must never call back, and it must not
        // hold up the two valid ones behind it.
        Run("""
            local panels = Velstra.LuaHelper.GetPanelManager()
            panels:CreatePanel('Login', 'LoginPanel', 'Scene', function() Missing = true end)
            panels:CreatePanel('Login', 'LoginPanel', 'Top', function(go) OnTop = go end)
            panels:CreateItem('login', 'LoginPanel', function(go) Item = go end)
            """);
        _world.RunUntil(() => _lua["OnTop"] is not null && _lua["Item"] is not null);
        var panel = (GameObject)_lua["OnTop"]!;
        Assert.Same(_layers["Top"].transform, panel.transform.parent);
        Assert.Equal((Vector3.one, Vector3.zero), (panel.transform.localScale, panel.transform.localPosition));
        var item = (GameObject)_lua["Item"]!;
        Assert.Null(item.transform.parent);
        Assert.Equal(new Vector3(3, 3, 3), item.transform.localScale);
        _world.Player.RunFrames(3);
        Assert.Null(_lua["Missing"]);
        // The item has no parent, so destroying the layers in Dispose would not reach it.
        Object.DestroyImmediate(item);
    }

    [Fact]
    public void Layer_trouble_is_an_error_line_and_a_second_InitLayer_succeeds()
    {
        Start("Top");
        // The short form puts the panel on "UI", which Start did not make here; the error must be
        // logged within the call, as no frame runs before the check.
        _panels.CreatePanel("Login", (Action<GameObject?>?)(_ => Assert.Fail("no UI layer")));
        Assert.Contains(_log.Errors, e => e.Contains("\"UI\" layer", StringComparison.Ordinal));

        _layers["UI"] = new GameObject("UILayer") { tag = "UI" };
        _panels.InitLayer();
        _panels.InitLayer();
        Assert.NotNull(_panels.GetLayer("UI"));
        bool called = false;
        _panels.CreatePanel("login", "LoginPanel", "Top", (Action<GameObject?>?)(_ => called = true));
        // The layer disappears after the request is accepted but before a frame runs, so the load
        // finishes with nowhere to put the panel. It leaves the dictionary too, so Dispose does
        // not destroy it again.
        Object.DestroyImmediate(_layers["Top"]);
        _layers.Remove("Top");
        _world.Player.RunFrames(10);
        Assert.False(called);
        Assert.Contains(_log.Errors, e => e.Contains("went away", StringComparison.Ordinal));
    }

    [Fact]
    public void Panel_buttons_call_their_functions_until_removed_and_a_second_button_of_one_name_is_an_error()
    {
        Start("UI");
        Run("""
            LoginPanel = { Awake = function(go) Panel = go end }
            Velstra.LuaHelper.GetPanelManager():CreatePanel('Login', function(go) end)
            """);
        _world.RunUntil(() => _lua["Panel"] is not null);
        var panel = (GameObject)_lua["Panel"]!;
        var twin = new GameObject("ok");
        twin.AddComponent<Button>();
        twin.transform.SetParent(panel.transform);
        // Find returns the template's own "ok", while child index 1 is the twin, parented after
        // it. The second AddClick therefore meets a name already taken, and its function is never
        // attached.
        Run("""
            local behaviour = Panel:GetComponent(Velstra.LuaBehaviour)
            local ok = Panel.transform:Find('ok').gameObject
            behaviour:AddClick(ok, function(go) Clicks = (Clicks or 0) + 1 end)
            behaviour:AddClick(Panel.transform:GetChild(1).gameObject, function() Twin = true end)
            """);
        var ok = panel.transform.Find("ok")!.GetComponent<Button>()!;
        ok.onClick.Invoke();
        twin.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(1d, _lua["Clicks"]);
        Assert.Null(_lua["Twin"]);
        Assert.Contains(_log.Errors, e => e.Contains("\"ok\" has a click function already", StringComparison.Ordinal));

        // Removal has to clear both the button's listener and the behaviour's own record of it.
        Run("Panel:GetComponent(Velstra.LuaBehaviour):RemoveClick(Panel.transform:Find('ok').gameObject)");
        Assert.Equal(0, ok.onClick.listenerCount);
        Assert.Empty(panel.GetComponent<LuaBehaviour>()!.buttons);
    }

    [Fact]
    public void The_panel_manager_adds_one_scene_switcher()
    {
        Start("UI");
        _panels.AddSceneSwitch();
        Assert.Single(_panels.GetComponents<SceneSwitch>());
        Assert.Same(SceneSwitch.Instance, _panels.GetComponent<SceneSwitch>());
        _panels.RemoveSceneSwitch();
        _world.Player.RunFrame();
        Assert.Null(SceneSwitch.Instance);
    }

    [Fact]
    public void Local_resource_mode_in_a_release_build_answers_after_a_frame_with_no_template()
    {
        Start("UI");
        // The flag is static and shared by the whole process, so the finally block puts it back
        // even when an assertion fails.
        bool wasLocal = AppConst.isLoadLocalRes;
        AppConst.isLoadLocalRes = true;
        try
        {
            Run("""
                local panels = Velstra.LuaHelper.GetPanelManager()
                panels:CreatePanel('login', 'LoginPanel', 'UI', function(templates) Local = templates end)
                panels:CreateItem('login', 'LoginPanel', function(go) Item = tostring(go) end)
                ItemAtOnce = Item
                """);
            // The string "nil" comes from tostring inside the callback, so it proves the item was
            // answered during the call. An unanswered request would leave a real nil.
            Assert.Equal("nil", _lua["ItemAtOnce"]);
            Assert.Null(_lua["Local"]);
            _world.Player.RunFrames(2);
            // The panel callback gets a table whose first element is nil, not a nil in place of
            // the table.
            Run("Kind, First = type(Local), tostring(Local[1])");
            Assert.Equal(("table", "nil"), (_lua["Kind"], _lua["First"]));
        }
        finally { AppConst.isLoadLocalRes = wasLocal; }
    }
}

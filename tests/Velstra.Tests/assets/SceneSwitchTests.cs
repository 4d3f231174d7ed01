/*
 * Drives a SceneSwitch component from Lua against a saved asset bundle that holds two scenes, town
 * and field. The constructor writes and loads the bundle, then adds the component to a new object,
 * which scripts reach as SceneSwitch.Instance. Callbacks leave their results in Lua globals, and
 * the tests read those back through the _ui indexer after stepping its player until the scene work
 * is done.
 */
using Engine;
using Velstra.Tests.Fixtures;
using Object = Engine.Object;

namespace Velstra.Tests.assets;

[Collection(ProcessStateCollection.Name)]
public sealed class SceneSwitchTests : IDisposable
{
    readonly UiLuaWorld _ui = new();
    readonly TempFolder _folder = new();
    readonly AssetBundle _bundle;
    readonly SceneSwitch _switch;

    public SceneSwitchTests()
    {
        var writer = new AssetBundleWriter("asset/scenes.rbnd");
        foreach (string name in new[] { "town", "field" })
        {
            // A root lives only until it has been written out. Destroying it at once keeps it out
            // of the running scene, so a root seen later can only come from the bundle.
            var root = new GameObject(name + "_root");
            writer.AddScene(name + ".scene", ObjectTreeWriter.WriteScene([root], name + ".scene"));
            Object.DestroyImmediate(root);
        }
        writer.Save(_folder.Combine("scenes.rbnd"));
        _bundle = AssetBundle.LoadFromFile(_folder.Combine("scenes.rbnd"))!;
        _switch = new GameObject("switch").AddComponent<SceneSwitch>();
    }

    public void Dispose()
    {
        // The component's object goes while its world is still up, and the bundle is unloaded
        // before the folder holding its file is deleted.
        Object.DestroyImmediate(_switch.gameObject);
        _bundle.Unload(true);
        _ui.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void A_scene_from_a_bundle_reports_progress_below_0_9_then_1_once_then_its_name()
    {
        // Exactly 1 is recorded as 'one' and other values with two decimals, so 0.999 would show
        // as 1.00 and not pass for the final step.
        _ui.Run("""
            Events = {}
            SceneSwitch.Instance:LoadSceneAsync('town', 1,
              function(name) Events[#Events + 1] = 'loaded ' .. tostring(name) end,
              function(p) Events[#Events + 1] = (p == 1 and math.type == nil and 'one') or string.format('%.2f', p) end)
            """);
        _ui.Player.RunUntil(() => SceneManager.GetSceneByName("town").isLoaded, 5);
        // The extra frames give a repeated callback time to land in Events, where the anchored
        // pattern would reject it.
        _ui.Player.RunFrames(2);
        _ui.Run("Joined = table.concat(Events, ' ')");
        string joined = (string)_ui["Joined"]!;
        Assert.Matches("^(0\\.[0-8]\\d )*one loaded town$", joined);

        // No frame runs before the check, so a scene that is already loaded has to call back
        // within LoadScene itself.
        _ui.Run("SceneSwitch.Instance:LoadScene('town', 1, function(name) Again = name end, nil)");
        Assert.Equal("town", _ui["Again"]);

        // Without a progress function the scene is still let in once it is ready.
        _ui.Run("SceneSwitch.Instance:LoadSceneAsync('field', 1, function(name) Field = name end, nil)");
        Assert.True(_ui.Player.RunUntil(() => _ui["Field"] is "field", 5));
    }

    [Fact]
    public void Unknown_scenes_fail_with_an_error_and_the_callback_and_stored_callbacks_hear_every_later_event()
    {
        _ui.Run("""
            SceneSwitch.Instance:LoadSceneAsync('nowhere', 0, function(name) Failed = tostring(name) end, nil)
            SceneSwitch.Instance:UnloadScene('field', function(name) Unloaded = name end)
            """);
        // The script stores tostring(nil), the text "nil", which tells a callback given no name
        // from one that was not called.
        Assert.Equal("nil", _ui["Failed"]);
        Assert.Contains(_ui.Log.Errors, e => e.Contains("\"nowhere\" cannot be loaded", StringComparison.Ordinal));
        Assert.Null(_ui["Unloaded"]);

        // The function handed over for town stays stored: field is loaded past the switch, through
        // SceneManager, and its name is appended too.
        _ui.Run("SceneSwitch.Instance:LoadScene('town', 1, function(name) Loaded = (Loaded or '') .. name .. ' ' end, nil)");
        SceneManager.LoadScene("field", LoadSceneMode.Additive);
        _ui.Player.RunUntil(() => SceneManager.GetSceneByName("field").isLoaded && SceneManager.GetSceneByName("town").isLoaded, 5);
        Assert.Equal("town field ", _ui["Loaded"]);

        _ui.Run("""
            SceneSwitch.Instance:ActiveScene('town', function(old, new) Active = old .. '>' .. new end)
            SceneSwitch.Instance:UnloadScene('field', function(name) Unloaded = name end)
            """);
        Assert.EndsWith(">town", (string)_ui["Active"]!);
        // A different separator keeps this result from being mistaken for the earlier one. Town is
        // already active, so old and new are both town.
        _ui.Run("SceneSwitch.Instance:ActiveScene('town', function(old, new) Active = old .. '=' .. new end)");
        Assert.Equal("town=town", _ui["Active"]);
        _ui.Player.RunUntil(() => _ui["Unloaded"] is not null, 5);
        Assert.Equal("field", _ui["Unloaded"]);
    }

    [Fact]
    public void A_replaced_callback_is_released()
    {
        _ui.Run("function First() end function Second() end");
        var first = _ui.Lua.GetFunction("First")!;
        var second = _ui.Lua.GetFunction("Second")!;
        // No scene of this name is loaded, so the calls serve to store a function; the second
        // takes the first one's place, and the first must then be disposed.
        _switch.UnloadScene("nowhere", first);
        _switch.UnloadScene("nowhere", second);
        Assert.False(first.IsAlive);
        Assert.Same(second, _switch.lua_Unloaded_call_back);
        Assert.True(second.IsAlive);
    }
}

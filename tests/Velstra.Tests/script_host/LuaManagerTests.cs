/*
 * Takes LuaManager through its life: the update phase, the main phase, script lookup in bundles or
 * loose files, calls from C#, closing and the time limit on script calls. Script writes sources to
 * a temp folder and BuildBundles packs them into the data path, whereas file-mode tests write
 * there directly. CreateManager registers the manager, after which InitUpdate or InitStart loads
 * and runs the scripts. The switches in AppConst and LuaConst are static, so they must be set
 * before the step that reads them, and Dispose puts them back.
 */
using Engine;
using Spectre.Console;
using Velstra.Tests.Fixtures;
using Velstra.Tools;

namespace Velstra.Tests.script_host;

[Collection(ProcessStateCollection.Name)]
public sealed class LuaManagerTests : IDisposable
{
    readonly ConfiguredDesktop _desktop = new();
    readonly ShellScene _scene = new();
    readonly LogCapture _log = new();
    readonly TempFolder _sources = new();
    /// <summary>
    /// Field initializers run before the test body, so these two hold the values from before the
    /// test changed them.
    /// </summary>
    readonly bool _bundleMode = AppConst.LuaBundleMode;
    readonly bool _debug = AppConst.isDebug;

    /// <summary>
    /// Static settings outlive the instance and would leak into the next test, so they are reset
    /// first.
    /// </summary>
    public void Dispose()
    {
        AppConst.LuaBundleMode = _bundleMode;
        AppConst.isDebug = _debug;
        LuaConst.scriptCallTimeLimit = null;
        LuaConst.scriptSource = null;
        LuaManager.is_init_update = false;
        _log.Dispose();
        _scene.Dispose();
        _sources.Dispose();
        _desktop.Dispose();
    }

    /// <summary>
    /// The name may contain folders, such as game/logic/rules.lua, which are created on demand.
    /// </summary>
    void Script(string name, string source)
    {
        var path = _sources.Combine(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
    }

    /// <summary>Packs the scripts into the data path's "lua/" with the release tools.</summary>
    void BuildBundles()
    {
        // The tool's normal output goes to a writer that is thrown away and prompts are turned
        // off, so a run cannot wait for input; its error text becomes the assertion message.
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(new StringWriter()), Interactive = InteractionSupport.No });
        var error = new StringWriter();
        Assert.True(ToolsCli.Run(["scripts", _sources.Path, "--out", Util.DataPath], console, error) == 0, error.ToString());
    }

    LuaManager CreateManager() => AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);

    void WriteGameScripts()
    {
        Script("UpdateManager.lua", "UpdateManager = {} function UpdateManager.Init(view) InitView = view and view.name or 'none' end");
        // Main leaves its findings in globals for the test to read: the required module's value,
        // the object found, a vector sum and a frame counter.
        Script("Main.lua", """
            local rules = require 'game/logic/rules'
            function Main()
              Started = rules.value
              local view = Engine.GameObject.Find('updateview')
              Seen = view.name .. ' ' .. tostring(Velstra.Util.DataPath == Velstra.Util.DataPath)
              view.transform.position = Engine.Vector3.New(1, 2, 3)
              Moved = view:GetComponent(Engine.Transform).position + Engine.Vector3.up
              UpdateBeat:Add(function() Frames = (Frames or 0) + 1 end)
            end
            """);
        Script("game/logic/rules.lua", "return { value = 'from a foldered script' }");
    }

    [Fact]
    public void Update_then_main_phase_from_script_bundles_built_by_the_release_tools()
    {
        WriteGameScripts();
        BuildBundles();
        // Both script phases look this object up by name, so it must exist before either starts.
        _ = new GameObject("updateview");
        var manager = CreateManager();

        manager.InitUpdate();
        Assert.True(LuaManager.is_init_update);
        Assert.Equal("updateview", manager.lua!["InitView"]);
        // The update phase loads just the bundle with the top-level scripts; the one for
        // game/logic comes with the main phase.
        Assert.Equal(["lua"], manager.loader!.zipMap.Keys);

        manager.ReleaseUpdate();
        Assert.False(LuaManager.is_init_update);
        Assert.Empty(manager.loader.zipMap);
        // ReleaseUpdate empties the bundle map but keeps the Lua state, so globals set by the
        // update phase survive.
        Assert.Equal("updateview", manager.lua["InitView"]);

        manager.InitStart();
        // A folder's scripts get their own bundle, with slashes turned into underscores:
        // game/logic becomes lua_game_logic. The keys are sorted because the map promises no
        // order.
        Assert.Equal(["lua", "lua_game_logic"], manager.loader.zipMap.Keys.Order());
        Assert.Equal("from a foldered script", manager.lua["Started"]);
        Assert.Equal("updateview true", manager.lua["Seen"]);
        // The position (1, 2, 3) plus up, which is (0, 1, 0), gives (1, 3, 3).
        Assert.Equal(new Vector3(1, 3, 3), manager.lua["Moved"]);
        Assert.NotNull(manager.loop);
        _scene.Player.RunFrames(3);
        Assert.Equal(3.0, manager.lua["Frames"]);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Without_the_update_bundle_the_update_phase_is_skipped()
    {
        var manager = CreateManager();
        // Nothing was built into the data path, so InitUpdate finds no bundle and must return
        // without setting the flag.
        manager.InitUpdate();
        Assert.False(LuaManager.is_init_update);
        Assert.Empty(manager.loader!.zipMap);
    }

    [Fact]
    public void A_bundle_registered_twice_is_loaded_once()
    {
        WriteGameScripts();
        BuildBundles();
        var loader = CreateManager().loader!;
        loader.AddBundle("lua/lua.luac");
        var first = loader.zipMap["lua"];
        loader.AddBundle("lua/lua.luac");
        // The name is matched without regard to case, so LUA refers to the entry that is already
        // loaded.
        loader.AddBundle("lua/LUA.luac");
        Assert.Same(first, Assert.Single(loader.zipMap).Value);
        // A file that does not exist adds no entry and raises no exception.
        loader.AddBundle("lua/missing.luac");
        Assert.Single(loader.zipMap);
    }

    // The client's file mode: a game's own sources win over the data path's copy, and reload while it runs.
    [Theory]
    [InlineData("function Main() Started = 'sources' end", "sources")]
    [InlineData("function Main(", null)]
    public void In_file_mode_the_sources_come_first_and_a_main_that_does_not_run_says_so_on_screen(string main, string? started)
    {
        (AppConst.LuaBundleMode, AppConst.isDebug) = (false, true);
        FirstScene.CreateUIRoot();
        Directory.CreateDirectory(Util.DataPath + "lua");
        // This copy would set Started to its own text, so it shows up if the search order is wrong
        // or if a broken source falls back to it. With the syntax error Started must stay nil.
        File.WriteAllText(Util.DataPath + "lua/Main.lua", "function Main() Started = 'data path copy' end");
        Script("Main.lua", main);
        LuaConst.scriptSource = _sources.Path;

        var manager = CreateManager();
        manager.InitStart();

        Assert.Equal(started, manager.lua!["Started"]);
        Assert.NotNull(manager.GetComponent<HotReload>());
        var notice = DevelopmentNotice.Current(LuaManager.MainFailedNoticeName);
        if (started is null) Assert.Contains("Main.lua did not run", notice);
        else Assert.Null(notice);
    }

    [Fact]
    public void With_bundle_mode_off_scripts_are_read_from_the_data_path()
    {
        AppConst.LuaBundleMode = false;
        var folder = Util.DataPath + "lua/";
        Directory.CreateDirectory(folder + "game/logic");
        // The module is required with dots here and with slashes in the bundle test; both forms
        // lead to game/logic/rules.lua.
        File.WriteAllText(folder + "Main.lua", "local r = require 'game.logic.rules' function Main() Started = r.value end");
        File.WriteAllText(folder + "game/logic/rules.lua", "return { value = 'file' }");
        var manager = CreateManager();
        manager.InitStart();
        Assert.Empty(manager.loader!.zipMap);
        Assert.Equal("file", manager.lua!["Started"]);
    }

    [Fact]
    public void Unknown_functions_are_skipped_and_known_ones_called_through_the_utilities()
    {
        var manager = CreateManager();
        // a class-style module: its functions come through __index
        manager.lua!.DoString("Calc = setmetatable({}, { __index = { Add = function(a, b) return a + b, 'done' end } })");
        Assert.Null(manager.CallFunction("Calc.Missing", 1));
        Assert.Null(Util.CallMethod("Nowhere", "Thing"));
        // The result array holds both Lua return values, and the integers 2 and 3 come back as the
        // double 5.0.
        Assert.Equal(new object?[] { 5.0, "done" }, Util.CallMethod("Calc", "Add", 2, 3));
        using var add = Util.GetLuaFunc("Calc", "Add");
        Assert.NotNull(add);
        Assert.Null(manager.GetObjectTranslator());
    }

    [Fact]
    public void Close_destroys_the_driver_and_the_state()
    {
        AppConst.LuaBundleMode = false;
        Directory.CreateDirectory(Util.DataPath + "lua");
        File.WriteAllText(Util.DataPath + "lua/Main.lua", "function Main() end");
        var manager = CreateManager();
        manager.InitStart();
        // Close sets manager.lua to null, so the state is kept here to ask it whether it was
        // disposed.
        var state = manager.lua!;
        manager.Close();
        Assert.True(state.IsDisposed);
        Assert.Null(manager.lua);
        Assert.Null(manager.loop);
        _scene.Player.RunFrame();
    }

    /// <summary>
    /// The close is tried from the main call itself, from an update callback and from a coroutine,
    /// by Close and by destroying the component or its object.
    /// </summary>
    [Theory]
    [InlineData("manager:Close()", "at top level")]
    [InlineData("manager:Close()", "in an update callback")]
    [InlineData("manager:Close()", "in a task")]
    [InlineData("Engine.Object.DestroyImmediate(manager)", "at top level")]
    [InlineData("Engine.Object.DestroyImmediate(manager)", "in an update callback")]
    [InlineData("Engine.Object.DestroyImmediate(manager.gameObject)", "in a task")]
    [InlineData("Engine.Object.DestroyImmediate(manager.gameObject)", "in an update callback")]
    public void A_script_that_closes_its_own_host_ends_the_state_after_the_call_and_the_frames_go_on(string close, string where)
    {
        AppConst.LuaBundleMode = false;
        Directory.CreateDirectory(Util.DataPath + "lua");
        // The log line after the close is the point: the state must outlive the call that closes
        // it, or the rest of closeHost could not run. The coroutine steps once first, so its close
        // happens in a later frame and not inside Main.
        File.WriteAllText(Util.DataPath + "lua/Main.lua", $$"""
            local manager = Engine.GameObject.Find('GameManager'):GetComponent(Velstra.LuaManager)
            local function closeHost()
              {{close}}
              Velstra.Util.Log('the script went on after closing')
            end
            function Main()
              local where = '{{where}}'
              if where == 'at top level' then closeHost()
              elseif where == 'in an update callback' then UpdateBeat:Add(closeHost)
              else coroutine.start(function() coroutine.step() closeHost() end) end
            end
            """);
        var manager = CreateManager();
        // Taken before InitStart, because the top-level case closes the host during that call and
        // manager.lua is null afterwards.
        var state = manager.lua!;
        manager.InitStart();
        _scene.Player.RunFrames(3);
        Assert.True(state.IsDisposed);
        Assert.Null(manager.lua);
        Assert.Contains("the script went on after closing", _log.Lines);
        Assert.Empty(_log.Errors);
        _scene.Player.RunFrames(2);
    }

    [Fact]
    public void The_watchdog_is_on_in_development_builds_off_in_release_builds_and_follows_its_setting()
    {
        AppConst.isDebug = true;
        var early = CreateManager();
        // With scriptCallTimeLimit left at null, a development build uses the default limit.
        Assert.Equal(TimeSpan.FromSeconds(LuaConst.DevelopmentCallTimeLimit), early.lua!.CallTimeLimit);
        // the configuration of a release package turns the switch off after the manager was made
        AppConst.isDebug = false;
        // InitUpdate reads the switch again, so the limit chosen at creation does not stick; a
        // limit of zero means none.
        early.InitUpdate();
        Assert.Equal(TimeSpan.Zero, early.lua.CallTimeLimit);
        Assert.False(early.lua.DevelopmentTools);
        // The first manager is unregistered and destroyed so that the second can take the same
        // name.
        AppFacade.Instance.RemoveManager(ManagerName.Lua);
        Engine.Object.DestroyImmediate(early);

        // An explicit limit applies even though isDebug is still false at this point.
        LuaConst.scriptCallTimeLimit = 0.2f;
        AppConst.LuaBundleMode = false;
        Directory.CreateDirectory(Util.DataPath + "lua");
        // LuaJIT does not check debug hooks inside compiled loops, so compilation is turned off to
        // keep the endless loop interruptible. The loop stands on the second line, which is the
        // line the error must name.
        File.WriteAllText(Util.DataPath + "lua/Main.lua", "function Main()\n  jit.off(true, true) while true do end\nend");
        var manager = CreateManager();
        manager.InitStart();
        Assert.StartsWith("Main.lua:2: script call from the host ran longer than its time limit", Assert.Single(_log.Errors));
        // The player must still be able to run a frame after the interrupted call.
        _scene.Player.RunFrame();
    }
}

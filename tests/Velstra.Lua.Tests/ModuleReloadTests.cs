/*
 * Checks that ReloadModule swaps a changed module into a running state, or keeps the old one when
 * the new source fails. The constructor writes game/counter.lua under a temporary folder, requires
 * it and bumps it twice, so each test starts from the text "one" and a count of 2. A test then
 * overwrites the file, reloads it by its path below the search root and looks at the outcome from
 * inside Lua.
 */
using Velstra.Lua.Loading;

namespace Velstra.Lua.Tests;

/// <summary>Reloading a module in place through the real LuaJIT, as hot reload does when a script is saved.</summary>
public sealed class ModuleReloadTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("velstra-reload").FullName;
    readonly LogCapture _log = new();
    readonly LuaState _lua;

    // A module whose state (count) must survive reloads through OnReload, and whose text tells the versions apart.
    const string Counter = """
        local M = { count = 0, text = "TEXT" }
        function M.Bump() M.count = M.count + 1; return M.text .. M.count end
        function M.OnReload(old) M.count = old.count end
        return M
        """;

    public ModuleReloadTests()
    {
        var loader = new LuaFileLoader();
        loader.AddSearchPath(_root);
        _lua = new LuaState(new LuaStateOptions { Loader = loader });
        Write("game/counter.lua", Counter.Replace("TEXT", "one"));
        Assert.True(_lua.DoString("Counter = require('game.counter'); Counter.Bump(); Out = Counter.Bump()"));
        Assert.Equal("one2", _lua["Out"]);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _log.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Creates missing folders and overwrites an existing file, so a second write to the same name
    /// stands for a script being saved.
    /// </summary>
    void Write(string name, string source)
    {
        var path = Path.Combine(_root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
    }

    /// <summary>
    /// Asks require again instead of using the Counter global, which may still hold the table from
    /// the constructor. Each call raises the count by one.
    /// </summary>
    string BumpThroughRequire()
    {
        Assert.True(_lua.DoString("Out = require('game.counter').Bump()"), string.Join("\n", _log.Errors));
        return (string)_lua["Out"]!;
    }

    [Fact]
    public void A_reloaded_module_replaces_the_loaded_one_and_takes_its_state_over_in_OnReload()
    {
        Write("game/counter.lua", Counter.Replace("TEXT", "two"));

        Assert.Equal(ModuleReload.Reloaded, _lua.ReloadModule("game/counter.lua"));

        // The text comes from the new file and the count from OnReload: 2 carried over, then one
        // bump. Without the takeover this would be "two1".
        Assert.Equal("two3", BumpThroughRequire());
    }

    // The old module goes on as it was, and the error names the file and line for the overlay.
    [Theory]
    [InlineData("local M = {", "counter.lua:1:")]
    [InlineData("error('boom at load')", "boom at load")]
    [InlineData("return { Bump = function() return 'x' end, OnReload = function(old) error('cannot move ' .. old.count) end }", "cannot move 2")]
    public void A_reload_that_does_not_compile_or_fails_keeps_the_old_module_and_says_why(string source, string error)
    {
        Write("game/counter.lua", source);

        var reload = _lua.ReloadModule("game/counter.lua");

        Assert.Equal(ModuleReloadResult.Failed, reload.Result);
        Assert.Contains(error, reload.Error);
        // The count is still 2 before this bump, even in the case where the new source loaded and
        // only its OnReload threw.
        Assert.Equal("one3", BumpThroughRequire());
    }

    [Fact]
    public void A_script_never_required_is_not_run_and_init_files_name_their_folder()
    {
        Write("Main.lua", "Ran = true");
        Assert.Equal(ModuleReloadResult.NotLoaded, _lua.ReloadModule("Main.lua").Result);
        Assert.Null(_lua["Ran"]);
        Assert.Equal(("game.counter", "game", "Main"), (LuaState.ModuleName("game/counter.lua"), LuaState.ModuleName("game/init.lua"), LuaState.ModuleName("Main.lua")));
    }
}

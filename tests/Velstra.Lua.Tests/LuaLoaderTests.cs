/*
 * Covers the basic contract of script loading: lookup in the root and in folders, one run per
 * required module, errors for missing or broken files, refusal of outside names, bytecode and
 * bundles. Each test writes its scripts into a fresh temporary folder that is the loader's search
 * path. Results come back through Lua globals, failures through the captured log.
 */
using Velstra.Lua.Loading;

namespace Velstra.Lua.Tests;

public sealed class LuaLoaderTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("velstra-lua").FullName;
    readonly LogCapture _log = new();
    readonly LuaState _lua;

    public LuaLoaderTests()
    {
        var loader = new LuaFileLoader();
        loader.AddSearchPath(_root);
        _lua = new LuaState(new LuaStateOptions { Loader = loader });
    }

    public void Dispose()
    {
        // The state is closed before the folder its loader reads from is deleted.
        _lua.Dispose();
        _log.Dispose();
        Directory.Delete(_root, true);
    }

    void Write(string name, string source)
    {
        var path = Path.Combine(_root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
    }

    [Fact]
    public void DoFile_and_require_find_root_and_foldered_scripts()
    {
        // Main.lua reaches both modules through require, so 42 appears just when the foldered one
        // (40) and the root one (2) are both found.
        Write("Main.lua", "local m = require 'game.logic.rules' Result = m.value + require('Util').value");
        Write("game/logic/rules.lua", "return { value = 40 }");
        Write("Util.lua", "return { value = 2 }");
        Assert.True(_lua.DoFile("Main"), string.Join("\n", _log.Errors));
        Assert.Equal(42.0, _lua["Result"]);
        Assert.True(_lua.DoFile("game/logic/rules.lua"));
    }

    [Fact]
    public void A_required_module_runs_once()
    {
        Write("counter.lua", "Loads = (Loads or 0) + 1 return {}");
        // Both calls share one chunk; the second must get the cached table, leaving Loads at 1.
        Assert.True(_lua.DoString("require 'counter' require 'counter'"));
        Assert.Equal(1.0, _lua["Loads"]);
    }

    [Fact]
    public void Missing_and_broken_modules_fail_as_catchable_errors()
    {
        Write("broken.lua", "return {");
        // pcall keeps both failures inside the chunk, so DoString itself still succeeds.
        Assert.True(_lua.DoString("""
            MissingOk, MissingErr = pcall(require, 'nowhere.module')
            BrokenOk, BrokenErr = pcall(require, 'broken')
            """));
        Assert.Equal(false, _lua["MissingOk"]);
        Assert.Contains("no file 'nowhere/module.lua'", (string)_lua["MissingErr"]!);
        Assert.Equal(false, _lua["BrokenOk"]);
        Assert.Contains("broken.lua:1:", (string)_lua["BrokenErr"]!);
    }

    [Fact]
    public void DoFile_of_a_missing_file_logs_and_fails()
    {
        Assert.False(_lua.DoFile("Absent.lua"));
        // Exactly one entry: the failure is logged once and names the file.
        Assert.Contains("Absent.lua", Assert.Single(_log.Errors));
    }

    [Theory]
    [InlineData("../outside.lua")]
    [InlineData("a/../../outside.lua")]
    [InlineData("/etc/passwd")]
    public void Names_leaving_the_search_paths_are_refused(string name)
    {
        // The target must exist, or the null results below would prove no more than a missing
        // file.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_root)!, "outside.lua"), "Escaped = true");
        Assert.Null(_lua.Loader.FindFile(name));
        Assert.False(_lua.DoFile(name));
        Assert.Null(_lua["Escaped"]);
    }

    [Fact]
    public void Bytecode_made_by_luajit_loads_like_source()
    {
        var source = Path.Combine(_root, "src.lua");
        File.WriteAllText(source, "Compiled = 'yes'");
        // Arguments are passed as a list, so a temporary path containing spaces needs no quoting.
        var run = System.Diagnostics.Process.Start("luajit", ["-b", source, Path.Combine(_root, "compiled.lua")]);
        run.WaitForExit();
        Assert.Equal(0, run.ExitCode);
        Assert.True(_lua.DoFile("compiled"));
        Assert.Equal("yes", _lua["Compiled"]);
    }

    [Fact]
    public void Bundle_mode_reads_only_through_the_bundle_hook()
    {
        Write("Main.lua", "FromFile = true");
        var loader = new DictionaryLoader { beZip = true };
        loader.AddSearchPath(_root);
        // Bundle contents are raw bytes, hence the UTF-8 literal; the file on disk sets another
        // global under the same name.
        loader.Files["Main.lua"] = "FromBundle = true"u8.ToArray();
        using var lua = new LuaState(new LuaStateOptions { Loader = loader });
        Assert.True(lua.DoFile("Main"));
        Assert.Equal(true, lua["FromBundle"]);
        Assert.Null(lua["FromFile"]);
    }

    sealed class DictionaryLoader : LuaFileLoader
    {
        public Dictionary<string, byte[]> Files { get; } = new();

        /// <summary>
        /// A name not in the dictionary gives null, which stands for "not in the bundle".
        /// </summary>
        protected override byte[]? ReadZipFile(string fileName) => Files.GetValueOrDefault(fileName);
    }
}

/*
 * Tests how a Lua state finds and runs script files through LuaFileLoader: name lookup, caching by
 * require, refused names, bytecode, bundles and the development modules. Each test writes files
 * into its own temporary folder, the loader's one search path, runs a chunk or file, and reads the
 * outcome from Lua globals or the captured log. Where stock behaviour is the measure,
 * SameAsPlainLuajit runs the same chunk in a luajit process as well.
 */
using Velstra.Lua.Loading;

namespace Velstra.Lua.Tests.Loading;

public sealed class LuaLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so files, globals and loaded modules are not
    /// shared between tests.
    /// </summary>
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

    /// <summary>
    /// Runs the chunk through the host (its value in the global "Out") and through plain luajit in the script folder,
    /// where Lua's own loader finds "?.lua" and "?/init.lua"; both must give the same text.
    /// </summary>
    string SameAsPlainLuajit(string chunk)
    {
        // The chunk becomes a function body, so it can use locals and return. tostring looks at
        // the first returned value alone, so a chunk with several results has to join them itself.
        Assert.True(_lua.DoString("Out = tostring((function() " + chunk + " end)())"), string.Join("\n", _log.Errors));
        var host = (string)_lua["Out"]!;
        // io.write adds no newline, which keeps the output directly comparable with the global.
        Write("__plain.lua", "io.write(tostring((function() " + chunk + " end)()))");
        var start = new System.Diagnostics.ProcessStartInfo("luajit") { WorkingDirectory = _root, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-e", "package.path = './?.lua;./?/init.lua'", "__plain.lua" }) start.ArgumentList.Add(arg);
        using var plain = System.Diagnostics.Process.Start(start)!;
        // Read in the background while standard error is read here; otherwise a full pipe could
        // block the child and this thread together.
        var output = plain.StandardOutput.ReadToEndAsync();
        var errors = plain.StandardError.ReadToEnd();
        // A failing script puts its own error text into the assertion message.
        Assert.True(plain.WaitForExit(20_000) && plain.ExitCode == 0, errors);
        Assert.Equal(output.Result, host);
        return host;
    }

    [Fact]
    public void Require_finds_init_modules_and_treats_dots_as_folders_even_before_lua()
    {
        Write("pkg/init.lua", "return { name = 'pkg via init', sub = require 'pkg.sub' }");
        Write("pkg/sub.lua", "return 'sub'");
        Write("lexers.lua", "return 'root lexers.lua'");
        Write("lexers/lua.lua", "return 'lexers/lua.lua'");
        // 'lexers.lua' could be taken for the file in the root, but a dot in a module name means a
        // folder, so lexers/lua.lua must win. pkg also requires its own submodule while it is
        // still loading itself.
        Assert.Equal("pkg via init sub lexers/lua.lua",
            SameAsPlainLuajit("local p = require 'pkg' return p.name .. ' ' .. p.sub .. ' ' .. require 'lexers.lua'"));
    }

    [Fact]
    public void Dofile_and_loadfile_read_through_the_loader_not_the_working_folder()
    {
        Write("lib/helper.lua", "Calls = (Calls or 0) + 1 return 40 + (... or 0)");
        Write("lib/broken.lua", "return {");
        // If the working folder were the script folder, plain file access would pass as well and
        // the test would prove nothing.
        Assert.NotEqual(_root, Environment.CurrentDirectory);
        // f(2) gives 40 + 2 and dofile, which passes no arguments, gives 40: 82 together. Calls is
        // read after both have run, hence 2. The last word is true when the broken file reports
        // its line and the absent one its name.
        Assert.Equal("82 2 nil true", SameAsPlainLuajit("""
            local f = assert(loadfile('lib/helper.lua'))
            local missing, why = loadfile('lib/absent.lua')
            local broken, err = loadfile('lib/broken.lua')
            return (f(2) + dofile('lib/helper.lua')) .. ' ' .. Calls .. ' ' .. tostring(missing)
              .. ' ' .. tostring(broken == nil and err:find('broken.lua:1:') ~= nil and why:find('absent') ~= nil)
            """));
        // dofile raises its error while loadfile returns nil and a message, so one needs pcall and
        // the other select(2, ...). Stock loadfile without a name reads standard input; here it
        // has to answer with a message.
        Assert.True(_lua.DoString("DofileOk, DofileErr = pcall(dofile, 'lib/absent.lua') NoName = select(2, loadfile())"));
        Assert.Equal(false, _lua["DofileOk"]);
        Assert.Contains("lib/absent.lua", (string)_lua["DofileErr"]!);
        Assert.Contains("file name", (string)_lua["NoName"]!);
    }

    [Fact]
    public void A_spelling_that_differs_from_the_file_is_an_error_naming_the_file_and_a_module_loads_once()
    {
        Write("game/ui/Panel.lua", "Loads = (Loads or 0) + 1 return { id = Loads }");
        // Dots and slashes must lead to the same cached table, which == checks by identity. The
        // two wrongly cased names run under pcall so that their messages can be examined.
        Assert.True(_lua.DoString("""
            local panel = require 'game.ui.Panel'
            SameBySlashes = require 'game/ui/Panel' == panel
            UpperOk, UpperErr = pcall(require, 'GAME.UI.PANEL')
            DofileOk, DofileErr = pcall(dofile, 'game/UI/panel.lua')
            """), string.Join("\n", _log.Errors));
        // One load in total: neither the slash spelling nor the refused names ran the file again.
        // Lua numbers arrive as double, hence 1.0.
        Assert.Equal(1.0, _lua["Loads"]);
        Assert.Equal(true, _lua["SameBySlashes"]);
        Assert.Equal(false, _lua["UpperOk"]);
        Assert.Contains("'game/ui/Panel.lua'", (string)_lua["UpperErr"]!);
        Assert.Equal(false, _lua["DofileOk"]);
        Assert.Contains("'game/ui/Panel.lua'", (string)_lua["DofileErr"]!);
        Assert.False(_lua.DoFile("GAME/UI/PANEL.lua"));
        Assert.Contains("'game/ui/Panel.lua'", _log.Errors[^1]);
    }

    [Fact]
    public void Package_path_shows_the_search_folders_and_refuses_changes()
    {
        Write("found.lua", "return 'found'");
        // The assignment sits in a function under pcall because it raises. The require after it
        // shows that the refused change left the lookup working.
        Assert.True(_lua.DoString("""
            Path = package.path
            SetOk, SetErr = pcall(function() package.path = package.path .. ';./?.lua' end)
            Found = require 'found'
            package.custom = 'other fields stay writable'
            """), string.Join("\n", _log.Errors));
        // The one search folder appears as two patterns, the plain file before the init file.
        Assert.Equal(_root + "/?.lua;" + _root + "/?/init.lua", _lua["Path"]);
        Assert.Equal(false, _lua["SetOk"]);
        Assert.Contains("package.path is read-only", (string)_lua["SetErr"]!);
        Assert.Equal("found", _lua["Found"]);
        // A dotted key walks into the nested table.
        Assert.Equal("other fields stay writable", _lua["package.custom"]);
    }

    [Fact]
    public void LuaJITs_own_tools_load_only_with_development_tools()
    {
        // Records each name as it is, or with "no " in front when require fails or gives something
        // other than a table, then replaces the list with one string that is easy to compare.
        const string script = """
            Loaded = {}
            for _, name in ipairs({ 'jit.v', 'jit.p', 'jit.dump', 'jit.bc' }) do
              local ok, m = pcall(require, name)
              Loaded[#Loaded + 1] = ok and type(m) == 'table' and name or 'no ' .. name
            end
            Loaded = table.concat(Loaded, ' ')
            """;
        using var development = new LuaState(new LuaStateOptions { DevelopmentTools = true });
        // Loading alone would not show that the lister works, so it also dumps an empty function
        // into a stub with write and flush; Dumped is true once anything was written.
        Assert.True(development.DoString(script + " local out = {} require('jit.bc').dump(function() end, { write = function(_, s) out[#out + 1] = s end, flush = function() end }) Dumped = #out > 0"),
            string.Join("\n", _log.Errors));
        Assert.Equal("jit.v jit.p jit.dump jit.bc", development["Loaded"]);
        Assert.Equal(true, development["Dumped"]);
        // The same script in a state created without the option must miss all four.
        Assert.True(_lua.DoString(script));
        Assert.Equal("no jit.v no jit.p no jit.dump no jit.bc", _lua["Loaded"]);
    }

    [Fact]
    public void DoFile_and_require_find_root_and_foldered_scripts()
    {
        Write("Main.lua", "local m = require 'game.logic.rules' Result = m.value + require('Util').value");
        Write("game/logic/rules.lua", "return { value = 40 }");
        Write("Util.lua", "return { value = 2 }");
        // The extension may be left out here and given below; both forms find their file. The
        // result is 40 from the foldered module plus 2 from the one in the root.
        Assert.True(_lua.DoFile("Main"), string.Join("\n", _log.Errors));
        Assert.Equal(42.0, _lua["Result"]);
        Assert.True(_lua.DoFile("game/logic/rules.lua"));
    }

    [Fact]
    public void A_required_module_runs_once()
    {
        // The global counter survives between the two calls, so a second run would make it 2.
        Write("counter.lua", "Loads = (Loads or 0) + 1 return {}");
        Assert.True(_lua.DoString("require 'counter' require 'counter'"));
        Assert.Equal(1.0, _lua["Loads"]);
    }

    [Fact]
    public void Missing_and_broken_modules_fail_as_catchable_errors()
    {
        Write("broken.lua", "return {");
        Assert.True(_lua.DoString("""
            MissingOk, MissingErr = pcall(require, 'nowhere.module')
            BrokenOk, BrokenErr = pcall(require, 'broken')
            """));
        Assert.Equal(false, _lua["MissingOk"]);
        // The message shows the path that was tried, with the module's dots turned into slashes.
        Assert.Contains("no file 'nowhere/module.lua'", (string)_lua["MissingErr"]!);
        Assert.Equal(false, _lua["BrokenOk"]);
        Assert.Contains("broken.lua:1:", (string)_lua["BrokenErr"]!);
    }

    [Fact]
    public void DoFile_of_a_missing_file_logs_and_fails()
    {
        Assert.False(_lua.DoFile("Absent.lua"));
        Assert.Contains("Absent.lua", Assert.Single(_log.Errors));
    }

    [Theory]
    [InlineData("../outside.lua")]
    [InlineData("a/../../outside.lua")]
    [InlineData("/etc/passwd")]
    public void Names_leaving_the_search_paths_are_refused(string name)
    {
        // Puts a real script just above the search folder, where the first two names lead. Without
        // it a refusal could not be told from a file that does not exist.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_root)!, "outside.lua"), "Escaped = true");
        Assert.Null(_lua.Loader.FindFile(name));
        Assert.False(_lua.DoFile(name));
        // Still unset, so the script outside was not run by any route.
        Assert.Null(_lua["Escaped"]);
    }

    [Fact]
    public void Bytecode_made_by_luajit_loads_like_source()
    {
        var source = Path.Combine(_root, "src.lua");
        File.WriteAllText(source, "Compiled = 'yes'");
        // The bytecode is saved with the .lua extension, so the ordinary lookup finds it and just
        // its content differs from source.
        var run = System.Diagnostics.Process.Start("luajit", ["-b", source, Path.Combine(_root, "compiled.lua")]);
        run.WaitForExit();
        Assert.Equal(0, run.ExitCode);
        Assert.True(_lua.DoFile("compiled"));
        Assert.Equal("yes", _lua["Compiled"]);
    }

    [Fact]
    public void Bundle_mode_reads_only_through_the_bundle_hook()
    {
        // Disk and bundle hold the same name but set different globals, which shows which of the
        // two was read.
        Write("Main.lua", "FromFile = true");
        var loader = new DictionaryLoader { beZip = true };
        loader.AddSearchPath(_root);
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
        /// Gives null for an unknown name. Keys match exactly, so DoFile("Main") succeeds just
        /// because the hook is asked for "Main.lua", extension included.
        /// </summary>
        protected override byte[]? ReadZipFile(string fileName) => Files.GetValueOrDefault(fileName);
    }
}

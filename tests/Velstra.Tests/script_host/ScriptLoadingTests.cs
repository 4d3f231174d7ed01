/*
 * Checks that Lua scripts load and behave the same from loose files, from source bundles and from
 * bytecode bundles. A test writes its scripts into a temporary source folder with Script, and
 * Install then copies or packs that folder into the data path for the mode under test. The Lua
 * manager is started after that and calls Main, which leaves its answer in the global Out. For the
 * third-party libraries the expected answer comes from running the same sample in a separate
 * luajit process.
 */
using System.Diagnostics;
using Spectre.Console;
using Velstra.Tests.Fixtures;
using Velstra.Tools;

namespace Velstra.Tests.script_host;

/// <summary>The Lua manager's loader in file mode and in source and bytecode script bundles, against plain luajit.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ScriptLoadingTests : IDisposable
{
    readonly ConfiguredDesktop _desktop = new();
    readonly ShellScene _scene = new();
    readonly LogCapture _log = new();
    readonly TempFolder _sources = new();
    /// <summary>
    /// Install changes this static setting, so its value is taken when the test object is built and
    /// put back in Dispose; otherwise the last mode would leak into other tests.
    /// </summary>
    readonly bool _bundleMode = AppConst.LuaBundleMode;

    public void Dispose()
    {
        AppConst.LuaBundleMode = _bundleMode;
        _log.Dispose();
        _scene.Dispose();
        _sources.Dispose();
        _desktop.Dispose();
    }

    /// <summary>
    /// Install compares these exact strings, and a name it does not know would be treated as source
    /// bundles.
    /// </summary>
    public static TheoryData<string> Modes => ["file", "source bundles", "bytecode bundles"];

    /// <summary>
    /// The libraries are read from the machine itself, so the test needs them installed in this
    /// folder.
    /// </summary>
    const string LibraryFolder = "/usr/share/lua/5.1/";

    /// <summary>
    /// Entries may be folders or single files. The json library needs both, json.lua and the json
    /// folder beside it.
    /// </summary>
    static readonly string[] s_libraries = ["pl", "say", "luassert", "inspect.lua", "dkjson.lua", "json.lua", "json", "argparse.lua"];

    // A sample of each library's functions, and of coroutines and strings, whose text must match plain luajit's.
    const string LibrarySample = """
        local out = {}
        local function add(...)
          local t = {}
          for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end
          out[#out + 1] = table.concat(t, ' ')
        end
        require 'pl'
        add(List({ 3, 1, 2 }):sort():concat(','))
        add(stringx.join('-', stringx.split('a b  c')), stringx.title('hello world'))
        add(pretty.write({ 1, { 2, 3 } }, ''))
        add(tablex.size({ a = 1, b = 2 }), utils.choose(true, 'yes', 'no'), path.basename('a/b/c.txt'))
        add(seq.sum(seq.list({ 1, 2, 3 })))
        add(require 'inspect'({ 1, 2, x = { y = 'z' } }, { newline = '', indent = '' }))
        local dkjson = require 'dkjson'
        add(dkjson.encode({ 1, 'two', { three = 3 } }), dkjson.decode('[1,{"a":[2]}]')[2].a[1])
        local json = require 'json'
        add(json.encode({ 1, 2, 'x' }), json.decode('{"k":[true,false]}').k[2])
        local say = require 'say'
        say:set('greet', 'hello %s')
        add(say('greet', { 'you' }))
        local assert = require 'luassert'
        add(pcall(assert.are.same, { 1, { 2 } }, { 1, { 2 } }), (pcall(assert.are.same, { 1 }, { 2 })), pcall(assert.is_true, true))
        local parser = require('argparse')('game', 'a test'):add_help(false)
        parser:argument('input')
        parser:option('-n --count'):default('1'):convert(tonumber)
        local args = parser:parse({ 'map.txt', '-n', '3' })
        add(args.input, args.count)
        local co = coroutine.wrap(function()
          pcall(function() coroutine.yield('yielded in pcall') end)
          return 'done'
        end)
        add(co(), co(), ('héllo'):upper(), #'日本')
        return table.concat(out, '\n')
        """;

    /// <summary>
    /// The name may hold folders, such as "game/ui/Panel.lua"; they are created first because
    /// WriteAllText does not create them.
    /// </summary>
    void Script(string name, string source)
    {
        var path = _sources.Combine(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
    }

    /// <summary>Puts the sources where the Lua manager reads them in <paramref name="mode"/>: the data path's "lua/", or bundles there.</summary>
    void Install(string mode)
    {
        // Set before the manager is created, since RunMain and the coroutine test both call
        // Install first.
        AppConst.LuaBundleMode = mode != "file";
        if (mode == "file")
        {
            FolderCopy.Copy(_sources.Path, Util.DataPath + "lua");
            return;
        }
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(new StringWriter()), Interactive = InteractionSupport.No });
        var error = new StringWriter();
        // The packing tool runs inside the test process, writing to the data path; bytecode mode
        // differs from source mode by the extra "--bytecode" argument. Its normal output goes to a
        // discarded writer, and its error text becomes the assertion message when the exit code is
        // not 0.
        string[] args = ["scripts", _sources.Path, "--out", Util.DataPath, .. mode == "bytecode bundles" ? ["--bytecode"] : Array.Empty<string>()];
        Assert.True(ToolsCli.Run(args, console, error) == 0, error.ToString());
    }

    /// <summary>Starts the main phase, whose Main.lua sets the global "Out"; returns it.</summary>
    string RunMain(string mode)
    {
        Install(mode);
        var manager = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        manager.InitStart();
        // Checked before Out is read, so that a script error shows its own text instead of a type
        // failure on a missing value.
        Assert.True(_log.Errors.Count == 0, string.Join("\n", _log.Errors));
        return Assert.IsType<string>(manager.lua!["Out"]);
    }

    /// <summary>Plain luajit in the source folder, finding modules as Lua's own loader does.</summary>
    string RunPlainLuajit(string chunk)
    {
        // The first -e sets package.path and the second runs the chunk in the same Lua state.
        // Relative names resolve against the source folder, because that is the working directory.
        var start = new ProcessStartInfo("luajit") { WorkingDirectory = _sources.Path, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-e", "package.path = './?.lua;./?/init.lua'", "-e", chunk }) start.ArgumentList.Add(arg);
        using var plain = Process.Start(start)!;
        // Standard output is drained in the background while standard error is read to its end.
        // Reading one after the other could hang if the process filled the pipe that nobody was
        // reading.
        var output = plain.StandardOutput.ReadToEndAsync();
        var errors = plain.StandardError.ReadToEnd();
        Assert.True(plain.WaitForExit(30_000) && plain.ExitCode == 0, errors);
        return output.Result;
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Third_party_libraries_load_and_compute_what_plain_luajit_computes(string mode)
    {
        // Copied into the source folder, the libraries are found by plain luajit and also reach
        // the Lua manager through Install.
        foreach (var library in s_libraries)
        {
            var from = LibraryFolder + library;
            if (Directory.Exists(from)) FolderCopy.Copy(from, _sources.Combine(library));
            else File.Copy(from, _sources.Combine(library));
        }
        Script("sample.lua", LibrarySample);
        Script("Main.lua", "function Main() Out = dofile('sample.lua') end");
        var expected = RunPlainLuajit("io.write(dofile('sample.lua'))");
        // Guards the comparison below: two runs that both printed nothing useful would otherwise
        // count as equal.
        Assert.Contains("hello you", expected);
        Assert.Equal(expected, RunMain(mode));
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Names_become_files_by_one_rule_in_every_mode(string mode)
    {
        // Covers a package folder that is required by its folder name and loads init.lua.
        Script("pkg/init.lua", "return { name = 'pkg/init.lua' }");
        // Together with the next script this shows that dots in a required name become folder
        // separators: 'lexers.lua' must load lexers/lua.lua, not this file of the same name.
        Script("lexers.lua", "return 'lexers.lua'");
        Script("lexers/lua.lua", "return 'lexers/lua.lua'");
        // Loads counts how often the file is executed. The dotted and the slashed name must share
        // one cached module, so the expected count is 1.
        Script("game/ui/Panel.lua", "Loads = (Loads or 0) + 1 return { loads = Loads }");
        // Without arguments, as through dofile, it returns 40; called through loadfile with 2 it
        // returns 42.
        Script("tools/helper.lua", "return 40 + (... or 0)");
        const string chunk = """
            local panel = require 'game.ui.Panel'
            local upperOk, upperErr = pcall(require, 'GAME.UI.PANEL')
            local dofileOk, dofileErr = pcall(dofile, 'GAME/ui/panel.lua')
            return table.concat({ require('pkg').name, require 'lexers.lua', dofile('tools/helper.lua'),
              assert(loadfile('tools/helper.lua'))(2), tostring(upperOk), tostring(dofileOk),
              tostring(upperErr:find("'game/ui/Panel.lua'", 1, true) ~= nil and dofileErr:find("'game/ui/Panel.lua'", 1, true) ~= nil),
              tostring(require('game/ui/Panel') == panel), Loads }, ' ')
            """;
        Script("Main.lua", "function Main() Out = (function() " + chunk + " end)() end");
        // The two "false" values are the require and dofile calls whose letter case is wrong. The
        // "true" after them says that both error messages name the real file, 'game/ui/Panel.lua'.
        Assert.Equal("pkg/init.lua lexers/lua.lua 40 42 false false true true 1", RunMain(mode));
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Coroutines_tasks_and_callbacks_load_scripts_onto_their_own_thread(string mode)
    {
        Script("lazy/value.lua", "return 'required'");
        Script("lazy/file.lua", "return 'loaded'");
        Script("lazy/run.lua", "return 'done'");
        // each form reloads its files: require forgets the module first
        Script("Main.lua", """
            local function load()
              package.loaded['lazy.value'] = nil
              local chunk, err = loadfile('lazy/file.lua')
              return require('lazy.value') .. ' ' .. tostring(chunk and chunk() or err) .. ' ' .. dofile('lazy/run.lua')
            end
            function Main()
              Out = {}
              Out[1] = coroutine.wrap(load)()
              coroutine.start(function()
                Out[2] = load()
                coroutine.step()
                Out[3] = load()
              end)
              UpdateBeat:Add(function() Out[4] = Out[4] or coroutine.wrap(load)() end)
            end
            """);
        Install(mode);
        var manager = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        manager.InitStart();
        // Main itself fills Out[1]. The frames let the started coroutine pass coroutine.step and
        // fill Out[3], and let the UpdateBeat callback fill Out[4].
        _scene.Player.RunFrames(3);
        Assert.True(_log.Errors.Count == 0, string.Join("\n", _log.Errors));
        // Out is a table up to here; joining it inside Lua gives one string to compare with four
        // equal answers.
        Assert.True(manager.lua!.DoString("Out = table.concat(Out, ',')"));
        Assert.Equal(string.Join(',', Enumerable.Repeat("required loaded done", 4)), manager.lua["Out"]);
    }
}

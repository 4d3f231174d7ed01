/*
 * Checks that the Lua host fails, loads files and prints just as the stock interpreter does. Each
 * test writes scripts into a temporary folder, runs them once in a separate luajit process and
 * once in the in-process state, then compares the two texts. The state's loader searches the same
 * folder that the process has as its working directory, so both sides see the same relative names.
 * The host's side is read from captured log entries or from a Lua global, the other side from the
 * process's output streams.
 */
using System.Text.RegularExpressions;
using Velstra.Lua.Loading;

namespace Velstra.Lua.Tests;

/// <summary>Error messages, positions and tracebacks of the host against plain luajit running the same files.</summary>
public sealed class ErrorMessageTests : IDisposable
{
    readonly TempFolder _root = new();
    readonly LogCapture _log = new();
    readonly LuaState _lua;

    public ErrorMessageTests()
    {
        var loader = new LuaFileLoader();
        loader.AddSearchPath(_root.Path);
        _lua = new LuaState(new LuaStateOptions { Loader = loader });
    }

    public void Dispose()
    {
        // The state closes first, while the log capture and the script folder it uses still exist.
        _lua.Dispose();
        _log.Dispose();
        _root.Dispose();
    }

    void Write(string name, string source)
    {
        var path = _root.Combine(name);
        // Names such as "game/rules.lua" need their folder first; creating one that already exists
        // is no error.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
    }

    /// <summary>Plain luajit runs the file in the script folder, finding modules there as "?.lua" (the host's chunk names).</summary>
    (int ExitCode, string Output, string Errors) PlainLuajit(string file)
    {
        var start = new System.Diagnostics.ProcessStartInfo("luajit") { WorkingDirectory = _root.Path, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-e", "package.path = '?.lua;?/init.lua'", file }) start.ArgumentList.Add(arg);
        using var plain = System.Diagnostics.Process.Start(start)!;
        // Standard output drains in the background while this thread reads standard error. Reading
        // them one after the other could hang, with the child blocked on a full pipe that nobody
        // is emptying.
        var output = plain.StandardOutput.ReadToEndAsync();
        var errors = plain.StandardError.ReadToEnd();
        Assert.True(plain.WaitForExit(20_000));
        return (plain.ExitCode, output.Result, errors);
    }

    /// <summary>Without the interpreter's own frame at the bottom; an anonymous native frame is one whatever its address.</summary>
    static string Comparable(string traceback) =>
        Regex.Replace(Regex.Replace(traceback.Replace("luajit: ", "").TrimEnd(), @"\n\t\[C\]: (at 0x[0-9a-f]+|in \?)$", ""),
            @"\t\[(C|builtin#\d+)\]: at 0x[0-9a-f]+", "\t[C]: at 0x");

    public static TheoryData<string, string, string> UncaughtErrors => new()
    {
        { "raised at the top level", "Main.lua", "local x = 1\nerror('boom at the top')\n" },
        { "raised in a function", "Main.lua", "local function f()\n  error('boom')\nend\nlocal function g() f() end\ng()\n" },
        { "a runtime error in a required module", "Main.lua", "local m = require 'game.rules'\nm.run({})\n" },
        { "a syntax error in a required module", "Main.lua", "require 'broken'\n" },
        { "an error object with __tostring", "Main.lua", "error(setmetatable({}, { __tostring = function() return 'as text' end }))\n" },
        { "an error with level 2", "Main.lua", "local function check(v)\n  if not v then error('needs a value', 2) end\nend\ncheck(nil)\n" },
    };

    [Theory]
    [MemberData(nameof(UncaughtErrors))]
    public void An_uncaught_error_logs_what_plain_luajit_prints(string @case, string file, string source)
    {
        Write(file, source);
        Write("game/rules.lua", "local M = {}\nfunction M.run(t)\n  return t.missing.field\nend\nreturn M\n");
        Write("broken.lua", "local t = {\n  1,\n");
        var plain = PlainLuajit(file);
        // Proves that the reference run failed too, so the texts compared below are two real
        // errors.
        Assert.NotEqual(0, plain.ExitCode);
        Assert.False(_lua.DoFile(file), @case);
        Assert.Equal(Comparable(plain.Errors), Comparable(Assert.Single(_log.Errors)));
    }

    [Fact]
    public void Loadfile_and_dofile_answer_as_plain_luajit_does()
    {
        Write("lib/env.lua", "return y, x");
        Write("lib/broken.lua", "return {");
        Write("compiled.lua", "return 'bytecode'");
        // Compiles the file onto itself, so compiled.lua holds bytecode by the time either side
        // loads it.
        var compile = ChildProcess.Run("luajit", ["-b", _root.Combine("compiled.lua"), _root.Combine("compiled.lua")], TimeSpan.FromSeconds(20));
        Assert.Equal(0, compile.ExitCode);
        // add turns each result into text by position, counting with select('#') so that nils,
        // trailing ones included, are kept; table.concat would fail on them. env.lua returns y, x:
        // with the given environment that reads "from env nil", with the real globals "nil
        // global". Standard output is written just where the global IsNil is absent; the host's
        // text is taken from Out.
        Write("Main.lua", """
            x = 'global'
            local out = {}
            local function add(...) local t = { ... } for i = 1, select('#', ...) do t[i] = tostring(t[i]) end out[#out + 1] = table.concat(t, ' ') end
            add(loadfile('absent.lua'))
            add(loadfile(42))
            add(pcall(dofile, 'absent.lua'))
            add(pcall(function() local f, e = loadfile({}) return f, e end))
            add(loadfile('./lib/env.lua', 't', { y = 'from env' })())
            add(loadfile('lib/env.lua')())
            add(loadfile('lib/broken.lua'))
            add(loadfile('compiled.lua', 't'))
            add(loadfile('lib/env.lua', 'b'))
            add(loadfile('compiled.lua', 'b')())
            add(pcall(dofile, 'lib/broken.lua'))
            add(pcall(require, 'lib.broken'))
            Out = table.concat(out, '\n')
            if not rawget(_G, 'IsNil') then io.write(Out) end
            """);
        var plain = PlainLuajit("Main.lua");
        Assert.True(plain.ExitCode == 0, plain.Errors);
        Assert.True(_lua.DoFile("Main.lua"), string.Join("\n", _log.Errors));
        Assert.Equal(plain.Output, _lua["Out"]);
        // Guards against two equal but meaningless texts: the refusal for the absent file must
        // really be there.
        Assert.Contains("cannot open absent.lua", plain.Output);
    }

    [Fact]
    public void Print_writes_each_line_to_the_engine_log_formatted_as_plain_luajit_prints_it()
    {
        // Replaces the global tostring between calls, because print has to look it up each time. A
        // number as its result is accepted as text, a table makes print raise, and tostring is
        // restored before that error is printed, or the last print would fail as well.
        Write("Main.lua", """
            print(1, nil, true, 1.5, 'text', 2^53, -0.0, 1/0)
            print()
            print(setmetatable({}, { __tostring = function() return 'as text' end }), 'tab\tinside')
            local saved = tostring
            tostring = function(v) return '<' .. saved(v) .. '>' end
            print('through the global tostring', 3)
            tostring = function() return 42 end
            print('a number is text')
            tostring = function() return {} end
            local ok, err = pcall(print, 'x')
            tostring = saved
            print(ok, err)
            """);
        var plain = PlainLuajit("Main.lua");
        Assert.True(plain.ExitCode == 0, plain.Errors);
        Assert.True(_lua.DoFile("Main.lua"), string.Join("\n", _log.Errors));
        // The output ends with a newline, so splitting leaves an empty last piece, which is cut
        // off. The empty line from print() stays and must match an empty log message.
        Assert.Equal(plain.Output.Split('\n')[..^1], _log.Messages.Where(m => m.Type == Engine.LogType.Log).Select(m => m.Text));
    }
}

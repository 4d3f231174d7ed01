/*
 * Runs the api-stubs command into a temporary folder and checks the Lua annotation files it leaves
 * there. The constructor does the run and loads the files into memory; xUnit builds a new instance
 * for each test, so every test has a run of its own. Most checks search that text, either joined
 * into one string or cut down to the annotations above one function. The LuaJIT test goes back to
 * the files on disk, so the folder has to live until Dispose.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Velstra.Lua;

namespace Velstra.Tools.Tests.scripts;

/// <summary><c>api-stubs</c>: the language server's annotations of the script API, read as an editor reads them.</summary>
public sealed class ApiStubsCommandTests : IDisposable
{
    readonly TempFolder _out = new();
    readonly Dictionary<string, string> _files;

    public ApiStubsCommandTests()
    {
        var run = ToolRun.Of("api-stubs", "--out", _out.Path);
        Assert.True(run.ExitCode == 0, run.Error);
        _files = Directory.GetFiles(_out.Path).ToDictionary(path => Path.GetFileName(path), File.ReadAllText);
    }

    public void Dispose() => _out.Dispose();

    string All => string.Join("\n", _files.Values);

    /// <summary>The annotation lines right above a function's declaration.</summary>
    string Annotations(string declaration)
    {
        // The group takes the unbroken run of "---" lines that touches the declaration; a blank
        // line in between leaves it empty. The escaped name ends in "(", so "SetPosition" cannot
        // match a longer name that begins the same way.
        var match = Regex.Match(All, @"((?:---[^\n]*\n)*)" + Regex.Escape("function " + declaration + "("));
        Assert.True(match.Success, declaration + " is not declared");
        return match.Groups[1].Value;
    }

    [Fact]
    public void A_function_has_its_parameter_types_and_an_overloaded_one_all_its_forms()
    {
        Assert.Equal("---@param t Engine.Transform\n---@param x number\n---@param y number\n---@param z number\n",
            Annotations("Velstra.UIHelp.SetPosition"));
        Assert.Equal("---@param t Engine.Transform\n---@return number x\n---@return number y\n---@return number z\n",
            Annotations("Velstra.UIHelp.GetPosition"));
        // The blank last line gives the expected text its closing newline, and Replace drops the
        // carriage returns a CRLF checkout would put into the literal.
        Assert.Equal("""
            ---@param go Engine.GameObject
            ---@param subnode string
            ---@param type table
            ---@return Engine.Component
            ---@overload fun(go: Engine.Transform, subnode: string, type: table): Engine.Component

            """.Replace("\r", ""), Annotations("Velstra.Util.Get"));
        Assert.Contains("---@overload fun(self: Engine.Transform, newParent: Engine.Transform, worldPositionStays: boolean)\n",
            Annotations("Engine.Transform:SetParent"));
    }

    [Fact]
    public void Every_exported_type_value_type_and_script_module_is_declared()
    {
        int exported = typeof(AppConst).Assembly.GetCustomAttributes<LuaExportAttribute>().Count();
        // The first pattern also counts the classes of velstra-runtime.lua, which have no export
        // attribute, so they are subtracted. That balances only while those class names begin with
        // a capital letter.
        Assert.Equal(exported, Regex.Matches(All, @"^---@(class|enum) (Velstra|Engine|System|[A-Z])", RegexOptions.Multiline).Count
            - Regex.Matches(_files["velstra-runtime.lua"], "^---@class ", RegexOptions.Multiline).Count);
        Assert.Contains("---@class Engine.Transform : Engine.Component\n", All);
        Assert.Contains("---@enum Engine.KeyCode\n", All);
        Assert.Contains("---@class Engine.Vector3\n", All);
        foreach (var declared in new[] { "function coroutine.wait(seconds)", "function coroutine.start(fn, ...)", "function event(name)",
            "UpdateBeat = nil", "function IsNil(value)" })
            Assert.Contains(declared, _files["velstra-runtime.lua"]);
        Assert.All(_files.Values, text => Assert.StartsWith("---@meta\n", text));
    }

    [Fact]
    public void LuaJIT_parses_every_file()
    {
        // loadfile compiles a file without running it and returns nil and a message on a syntax
        // error; assert turns that into a failing exit code.
        var check = string.Join(" ", _files.Keys.Select(name => $"assert(loadfile('{Path.Combine(_out.Path, name)}'))"));
        var run = ChildProcess.Run("luajit", ["-e", check], TimeSpan.FromSeconds(30));
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains("Velstra.lua", _files.Keys);
        Assert.Contains("Engine.lua", _files.Keys);
    }
}

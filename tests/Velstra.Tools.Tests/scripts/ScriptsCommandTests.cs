/*
 * Packs small trees of Lua scripts with the scripts command and reads the resulting bundles back
 * through the engine's AssetBundle. Scripts writes the source tree, ToolRun runs the command, and
 * Built lists what each bundle under lua/ holds. Because bundles are loaded into the engine, the
 * class belongs to the engine world collection, and each loaded bundle is unloaded in a finally
 * block so that a failed assertion does not leave it behind.
 */
using Engine;

namespace Velstra.Tools.Tests.scripts;

[Collection(EngineWorldCollection.Name)]
public sealed class ScriptsCommandTests
{
    /// <summary>
    /// Covers the cases of the folder key: two scripts at the root, one two folders deep, one in a
    /// folder with a capital letter, and a text file that must not be packed. Paths are joined
    /// without a separator, so Root has to end with one.
    /// </summary>
    static string Scripts(TempFolder scratch)
    {
        scratch.File("lua-src/Main.lua", "function Main() end");
        scratch.File("lua-src/UpdateManager.lua", "UpdateManager = {}");
        scratch.File("lua-src/a/b/c.lua", "return 'c'");
        scratch.File("lua-src/Logic/Bag.lua", "return 'bag'");
        scratch.File("lua-src/a/notes.txt", "not a script");
        return scratch.Root + "lua-src";
    }

    static Dictionary<string, string[]> Built(string content)
    {
        var result = new Dictionary<string, string[]>();
        foreach (var file in Directory.GetFiles(content + "/lua").Order(StringComparer.Ordinal))
        {
            var bundle = AssetBundle.LoadFromFile(file)!;
            try { result[bundle.name] = bundle.GetAllAssetNames(); }
            finally { bundle.Unload(false); }
        }
        return result;
    }

    [Fact]
    public void Scripts_go_to_the_bundle_of_their_folder_key_as_file_lua_bytes()
    {
        using var scratch = new TempFolder();
        var content = scratch.Root + "content";
        // Stands in the output folder beforehand to show that a run leaves files outside lua/
        // alone.
        scratch.File("content/asset/login.rbnd", "kept");

        var run = ToolRun.Of("scripts", Scripts(scratch), "--out", content);

        Assert.True(run.ExitCode == 0, run.Error + run.Output);
        // The folder path, in lower case and with "_" for "/", names the bundle: a/b gives
        // lua_a_b.luac, Logic gives lua_logic.luac, and the root gives plain lua.luac. Assets keep
        // their whole path in lower case with ".bytes" added.
        Assert.Equal(
            new Dictionary<string, string[]>
            {
                ["lua/lua.luac"] = ["main.lua.bytes", "updatemanager.lua.bytes"],
                ["lua/lua_a_b.luac"] = ["a/b/c.lua.bytes"],
                ["lua/lua_logic.luac"] = ["logic/bag.lua.bytes"],
            },
            Built(content));
        Assert.True(File.Exists(content + "/asset/login.rbnd"));

        // The asset is listed as "main.lua.bytes" but asked for as "Main.lua.bytes", so the lookup
        // must ignore case.
        var root = AssetBundle.LoadFromFile(content + "/lua/lua.luac")!;
        try { Assert.Equal("function Main() end", root.LoadAsset<TextAsset>("Main.lua.bytes")!.text); }
        finally { root.Unload(true); }
    }

    [Fact]
    public void Bytecode_is_made_by_luajit_and_a_syntax_error_names_the_script()
    {
        using var scratch = new TempFolder();
        var content = scratch.Root + "content";
        Assert.Equal(0, ToolRun.Of("scripts", Scripts(scratch), "--out", content, "--bytecode").ExitCode);
        var bundle = AssetBundle.LoadFromFile(content + "/lua/lua_a_b.luac")!;
        // LuaJIT bytecode begins with the escape byte and "LJ" (1B 4C 4A); source text would not.
        try { Assert.Equal("\u001bLJ"u8.ToArray(), bundle.LoadAsset<TextAsset>("c.lua.bytes")!.bytes[..3]); }
        finally { bundle.Unload(true); }

        // A bare "-x.lua" on luajit's command line would be read as an option, so the compile
        // succeeds only if the name is passed in another form.
        scratch.File("lua-src/-x.lua", "return 'named like an option'");
        Assert.Equal(0, ToolRun.Of("scripts", scratch.Root + "lua-src", "--out", content, "--bytecode").ExitCode);
        var rootBundle = AssetBundle.LoadFromFile(content + "/lua/lua.luac")!;
        try { Assert.Equal("\u001bLJ"u8.ToArray(), rootBundle.LoadAsset<TextAsset>("-x.lua.bytes")!.bytes[..3]); }
        finally { rootBundle.Unload(true); }
        File.Delete(scratch.Root + "lua-src/-x.lua");

        scratch.File("lua-src/a/Broken.lua", "function (");
        var broken = ToolRun.Of("scripts", scratch.Root + "lua-src", "--out", content, "--bytecode");
        Assert.Equal(2, broken.ExitCode);
        Assert.Contains("luajit cannot compile \"a/Broken.lua\"", broken.Error);
        // The three bundles of the earlier runs are still the only ones: a/Broken.lua has the
        // folder key "a" and would have added lua_a.luac as a fourth.
        Assert.Equal(3, Directory.GetFiles(content + "/lua").Length);
    }

    /// <summary>
    /// Two ways to collide with a/b/c.lua: "a_b" gives the same key as "a/b", and "A/B/C.lua" is
    /// the same once in lower case. The second case needs a file system that tells case apart, or
    /// the extra file would replace the first.
    /// </summary>
    [Theory]
    [InlineData("a_b/c.lua", "scripts \"a/b/c.lua\" and \"a_b/c.lua\" both become \"c.lua.bytes\" in lua/lua_a_b.luac")]
    [InlineData("A/B/C.lua", "both become \"c.lua.bytes\" in lua/lua_a_b.luac")]
    public void Scripts_that_would_hide_each_other_are_rejected(string extra, string message)
    {
        using var scratch = new TempFolder();
        var source = Scripts(scratch);
        scratch.File("lua-src/" + extra, "return 1");
        var run = ToolRun.Of("scripts", source, "--out", scratch.Root + "content");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Error);
        // No lua folder at all means the clash is found before anything is written there.
        Assert.False(Directory.Exists(scratch.Root + "content/lua"));
    }

    [Fact]
    public void Missing_inputs_are_input_errors()
    {
        using var scratch = new TempFolder();
        Assert.Contains("does not exist", ToolRun.Of("scripts", scratch.Root + "none", "--out", scratch.Root + "c").Error);
        Directory.CreateDirectory(scratch.Root + "empty");
        Assert.Contains("holds no .lua file", ToolRun.Of("scripts", scratch.Root + "empty", "--out", scratch.Root + "c").Error);
        // The scripts are good here, so the compiler path that does not exist is the only thing
        // left to complain about.
        var noCompiler = ToolRun.Of("scripts", Scripts(scratch), "--out", scratch.Root + "c", "--bytecode", "--luajit", scratch.Root + "no-luajit");
        Assert.Equal(2, noCompiler.ExitCode);
        Assert.Contains("does not exist", noCompiler.Error);
    }
}

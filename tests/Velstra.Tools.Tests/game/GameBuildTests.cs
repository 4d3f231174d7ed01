using Engine;

namespace Velstra.Tools.Tests.game;

/// <summary>A game made by <c>new</c> and built by <c>build</c>, step by step and incrementally.</summary>
[Collection(EngineWorldCollection.Name)]
public sealed class GameBuildTests : IDisposable
{
    readonly TempFolder _scratch = new();
    readonly string _game;
    readonly string _out;

    public GameBuildTests()
    {
        _game = _scratch.Root + "mygame";
        _out = _scratch.Root + "out";
        var made = ToolRun.Of("new", _game);
        Assert.True(made.ExitCode == 0, made.Error);
    }

    [Fact]
    public void A_new_game_has_the_script_APIs_annotations_where_its_language_server_settings_look()
    {
        Assert.Contains("\"workspace.library\": [\"api\"]", File.ReadAllText(Path.Combine(_game, ".luarc.json")));
        Assert.Contains("function Velstra.UIHelp.SetPosition(", File.ReadAllText(Path.Combine(_game, "api", "Velstra.lua")));
        Assert.True(File.Exists(Path.Combine(_game, "api", "velstra-runtime.lua")));
    }

    public void Dispose() => _scratch.Dispose();

    ToolRun Build(params string[] more) => ToolRun.Of(["build", _game, "--out", _out, "--version", "1.0", .. more]);

    static string[] StepLines(ToolRun run) =>
        run.Output.Split('\n').Select(line => line.Trim()).Where(line => line.StartsWith("bundles:") || line.StartsWith("scripts:") || line.StartsWith("package:") || line.StartsWith("cdn:"))
            .Select(line => line.Split(" in ")[0]).ToArray();

    string ScriptInPackage(string bundle, string asset)
    {
        var loaded = AssetBundle.LoadFromFile(_out + "/mygame/StreamingAssets/lua/" + bundle);
        try { return System.Text.Encoding.UTF8.GetString(loaded!.LoadAsset<TextAsset>(asset)!.bytes); }
        finally { loaded!.Unload(true); }
    }

    [Fact]
    public void A_new_game_builds_whole_then_only_the_steps_whose_inputs_changed()
    {
        using var player = new HeadlessPlayer();
        var first = Build("--apk");
        Assert.True(first.ExitCode == 0, first.Error + first.Output);
        Assert.Equal(["bundles: built", "scripts: built", "package: built"], StepLines(first));
        Assert.True(File.Exists(_out + "/mygame.apk"));
        Assert.Contains("\"pack_name\": \"mygame\"", File.ReadAllText(_out + "/mygame/StreamingAssets/config/config.json"));

        Assert.Equal(["bundles: up to date", "scripts: up to date", "package: up to date"], StepLines(Build("--apk")));

        // A copy of the same sources is as unchanged as the sources; an edited script rebuilds scripts and package only.
        var screen = _game + "/lua/game/FirstScreen.lua";
        File.WriteAllText(screen, File.ReadAllText(screen).Replace("Hello from", "Welcome to"));
        var third = Build("--apk");
        Assert.Equal(["bundles: up to date", "scripts: built", "package: built"], StepLines(third));
        Assert.Contains("Welcome to mygame", ScriptInPackage("lua_game.luac", "FirstScreen.lua.bytes"));
    }

    [Fact]
    public void A_signed_cdn_build_is_made_again_when_its_key_file_holds_another_key_under_the_same_path()
    {
        var keys = _scratch.Root + "keys";
        Assert.Equal(0, ToolRun.Of("keys", "new", "--out", keys).ExitCode);
        Assert.Equal(["bundles: built", "scripts: built", "cdn: built"], StepLines(Build("--cdn", "--sign", keys + "/release.key")));
        Assert.Equal("cdn: up to date", StepLines(Build("--cdn", "--sign", keys + "/release.key"))[^1]);

        File.Delete(keys + "/release.key");
        File.Delete(keys + "/release.pub");
        Assert.Equal(0, ToolRun.Of("keys", "new", "--out", keys).ExitCode);
        var again = Build("--cdn", "--sign", keys + "/release.key");

        Assert.Equal("cdn: built", StepLines(again)[^1]);
        var verify = ToolRun.Of("verify", _out + "/cdn", "--key", keys + "/release.pub");
        Assert.True(verify.ExitCode == 0, verify.Error);
    }

    [Fact]
    public void Scripts_that_do_not_compile_fail_the_build_each_named_with_its_line_and_the_last_package_stays()
    {
        Assert.Equal(0, Build().ExitCode);
        File.WriteAllText(_game + "/lua/Main.lua", "function Main(\n");
        File.WriteAllText(_game + "/lua/game/Broken.lua", "local x = = 1\n");

        var failed = Build();

        Assert.Equal(ToolsCli.InputError, failed.ExitCode);
        Assert.Contains("2 script(s) do not compile", failed.Error);
        Assert.Contains("Main.lua:2:", failed.Error);
        Assert.Contains("game/Broken.lua:1:", failed.Error);
        Assert.True(File.Exists(_out + "/mygame/StreamingAssets/lua/lua.luac"));

        // Mended, the scripts are built again: the failure left no stamp behind.
        File.WriteAllText(_game + "/lua/Main.lua", "function Main() end\n");
        File.Delete(_game + "/lua/game/Broken.lua");
        Assert.Contains("scripts: built", StepLines(Build()));
    }

    [Fact]
    public void With_cdn_it_writes_the_cdn_folder_and_hands_options_it_does_not_know_to_that_step()
    {
        var cdn = Build("--cdn", "--necessary", "asset/hello.rbnd");
        Assert.True(cdn.ExitCode == 0, cdn.Error + cdn.Output);
        Assert.Contains("asset/hello.rbnd", File.ReadAllText(_out + "/cdn/android/" + AppConst.NecessaryfilelistName));
        Assert.False(Directory.Exists(_out + "/mygame"));

        var unknown = Build("--cdn", "--no-such-option");
        Assert.Equal(ToolsCli.InputError, unknown.ExitCode);
        Assert.Contains("--no-such-option", unknown.Error);
    }

    [Theory]
    [InlineData("existing", "already exists")]
    [InlineData("1bad name", "must start with a letter")]
    public void New_refuses_a_folder_in_use_and_a_name_that_cannot_name_a_game(string folder, string error)
    {
        Directory.CreateDirectory(_scratch.Root + "existing");
        File.WriteAllText(_scratch.Root + "existing/keep.txt", "mine");

        var run = ToolRun.Of("new", _scratch.Root + folder);

        Assert.Equal(ToolsCli.InputError, run.ExitCode);
        Assert.Contains(error, run.Error);
        Assert.Equal("mine", File.ReadAllText(_scratch.Root + "existing/keep.txt"));
    }
}

/*
 * Creates a game with the `new` command for each test, builds it through `ToolRun` and judges the
 * build by its step lines, exit code and files. The central check makes a series of edits,
 * building incrementally after each and comparing the result with a clean build in another folder.
 * Other tests cover sources with unchanged times, failed steps, replaced signing keys, scripts
 * that do not compile and the CDN output. `Build` always writes to the same output folder, so each
 * call within a test continues from what the previous one left there.
 */
using Engine;

namespace Velstra.Tools.Tests.game;

/// <summary>A game made by <c>new</c> and built by <c>build</c>, step by step and incrementally.</summary>
[Collection(EngineWorldCollection.Name)]
public sealed class GameBuildTests : IDisposable
{
    readonly TempFolder _scratch = new();
    readonly string _game;
    readonly string _out;

    /// <summary>
    /// xUnit makes a new instance for each test, so each starts from a freshly generated game and
    /// an output folder no other test has used. The paths are joined by plain concatenation and
    /// rely on `Root` ending in a separator.
    /// </summary>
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

    /// <summary>
    /// The version is fixed so that it cannot be what makes two builds differ. Options given by a
    /// test come after the common ones.
    /// </summary>
    ToolRun Build(params string[] more) => ToolRun.Of(["build", _game, "--out", _out, "--version", "1.0", .. more]);

    /// <summary>
    /// Keeps the step lines in the order printed and cuts each at the first " in ", because what
    /// follows varies from run to run: "scripts: built in 1.2 s" becomes "scripts: built". Callers
    /// rely on the order, and take the last entry as the packaging step.
    /// </summary>
    static string[] StepLines(ToolRun run) =>
        run.Output.Split('\n').Select(line => line.Trim()).Where(line => line.StartsWith("bundles:") || line.StartsWith("scripts:") || line.StartsWith("package:") || line.StartsWith("cdn:"))
            .Select(line => line.Split(" in ")[0]).ToArray();

    /// <summary>
    /// Reads a script back out of the built package, which proves that an edit reached the output
    /// and not just the step report. The text is decoded before the `finally` unloads the bundle
    /// together with its assets.
    /// </summary>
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

        // Nothing was touched since the first build, so even the package step has to be skipped.
        Assert.Equal(["bundles: up to date", "scripts: up to date", "package: up to date"], StepLines(Build("--apk")));

        // A copy of the same sources is as unchanged as the sources; an edited script rebuilds scripts and package only.
        var screen = _game + "/lua/game/FirstScreen.lua";
        File.WriteAllText(screen, File.ReadAllText(screen).Replace("Hello from", "Welcome to"));
        var third = Build("--apk");
        Assert.Equal(["bundles: up to date", "scripts: built", "package: built"], StepLines(third));
        Assert.Contains("Welcome to mygame", ScriptInPackage("lua_game.luac", "FirstScreen.lua.bytes"));
    }

    const string Up = "up to date", Built = "built";

    // Each change is made on top of the ones before it; the first row's build is the clean one.
    static readonly (string Change, Action<string> Make, string Bundles, string Scripts)[] s_changes =
    [
        ("nothing yet", _ => { }, Built, Built),
        ("an edited script", game => Edit(game + "/lua/game/FirstScreen.lua", "Hello from", "Welcome to"), Up, Built),
        ("a deleted script", game => File.Delete(game + "/lua/game/HelloPanel.lua"), Up, Built),
        ("a script in a new folder", game => Write(game + "/lua/extra/Added.lua", "return {}\n"), Up, Built),
        ("an edited bundle input", game => Edit(game + "/assets/asset/hello/HelloPanel.prefab", "A panel from a prefab", "A changed panel"), Built, Up),
        ("a new picture", game => File.WriteAllBytes(game + "/assets/asset/hello/Icon.png", Png(SkiaSharp.SKColors.Green)), Built, Up),
        // Same bytes long, so the bundle's size does not give the change away.
        ("a picture redrawn", game => File.WriteAllBytes(game + "/assets/asset/hello/Icon.png", Png(SkiaSharp.SKColors.Red)), Built, Up),
        ("a new bundle", game => Write(game + "/assets/asset/more/More.prefab", File.ReadAllText(game + "/assets/asset/hello/HelloPanel.prefab")), Built, Up),
        ("a deleted bundle", game => Directory.Delete(game + "/assets/asset/more", recursive: true), Built, Up),
        ("an edited configuration", game => Edit(game + "/config/config.json", "\"isUpdate\": true", "\"isUpdate\": false"), Up, Up),
    ];

    /// <summary>
    /// Walks through `s_changes` on one game and one output folder, so each incremental build
    /// starts from the result of the row before. Order matters: the picture must exist before it is
    /// redrawn, and the added bundle before it is deleted.
    /// </summary>
    [Fact]
    public void An_incremental_build_gives_the_very_package_a_clean_build_of_the_same_sources_gives()
    {
        // Guards the "a picture redrawn" row: were the two encodings of different length, that row
        // would no longer test a change that keeps the size.
        Assert.Equal(Png(SkiaSharp.SKColors.Green).Length, Png(SkiaSharp.SKColors.Red).Length);
        var hello = _out + "/mygame/StreamingAssets/asset/hello.rbnd";
        byte[]? helloBefore = null;
        foreach (var (change, make, bundles, scripts) in s_changes)
        {
            make(_game);
            var incremental = Build("--apk");
            Assert.True(incremental.ExitCode == 0, change + ": " + incremental.Error + incremental.Output);
            // The package step runs in every row, even for the edited configuration, where bundles
            // and scripts both stay up to date.
            Assert.Equal(["bundles: " + bundles, "scripts: " + scripts, "package: built"], StepLines(incremental));
            // Each row gets a clean folder of its own, such as "clean-a-new-picture", so no
            // earlier output can be reused there.
            var clean = _scratch.Root + "clean-" + change.Replace(' ', '-');
            var cleanRun = ToolRun.Of("build", _game, "--out", clean, "--version", "1.0", "--apk");
            Assert.True(cleanRun.ExitCode == 0, change + ": " + cleanRun.Error);

            AssertSameFiles(Files(clean + "/mygame"), Files(_out + "/mygame"), change);
            AssertSameFiles(ApkEntries(clean + "/mygame.apk"), ApkEntries(_out + "/mygame.apk"), change + " (APK)");
            // The two sides must differ: `hello.rbnd` has to change in the rows that touch its
            // inputs and stay byte for byte the same in the others. For "a picture redrawn" this
            // is true against false, for "a new bundle" false against true. The row names decide
            // which case applies, so renaming a row can change what is expected. The first row has
            // no earlier bytes to compare with.
            if (helloBefore is not null)
                Assert.True((change.Contains("picture") || change == "an edited bundle input") != File.ReadAllBytes(hello).SequenceEqual(helloBefore), change + ": hello.rbnd");
            helloBefore = File.ReadAllBytes(hello);
        }
        // The bundle added and then deleted by the rows above must not linger in the package.
        Assert.False(File.Exists(_out + "/mygame/StreamingAssets/asset/more.rbnd"));
    }

    [Fact]
    public void An_edited_script_rewrites_only_the_package_files_it_reaches()
    {
        // A complete build has to come first, since the rewritten files are counted against the
        // package it leaves.
        Assert.Equal(0, Build().ExitCode);
        Edit(_game + "/lua/game/FirstScreen.lua", "Hello from", "Welcome to");

        var run = Build();

        // The script bundle, its pack archive, the file list that names its digest, that list's archive and files.txt.
        Assert.Matches(@"; 5 of \d+ package files rewritten", run.Output);
        Assert.Contains("Welcome to mygame", ScriptInPackage("lua_game.luac", "FirstScreen.lua.bytes"));
    }

    /// <summary>
    /// A source as new as the run that read it may change again within the same tick of the file system's clock and
    /// keep its time (here the tick is an hour ahead, so every write falls in it): its digest is not trusted later.
    /// </summary>
    [Fact]
    public void A_source_written_as_late_as_the_last_build_is_read_again_even_at_its_old_size_and_time()
    {
        var screen = _game + "/lua/game/FirstScreen.lua";
        var time = DateTime.UtcNow.AddHours(1);
        File.SetLastWriteTimeUtc(screen, time);
        Assert.Equal(0, Build().ExitCode);
        // "Hello from" and "Welcome to" are both ten characters long, so the file keeps its size.
        // Writing gives it a new time, which is why the old one is put back afterwards; only the
        // content then tells the two versions apart.
        Edit(screen, "Hello from", "Welcome to");
        File.SetLastWriteTimeUtc(screen, time);

        var again = Build();

        Assert.Equal(["bundles: up to date", "scripts: built", "package: built"], StepLines(again));
        Assert.Contains("Welcome to mygame", ScriptInPackage("lua_game.luac", "FirstScreen.lua.bytes"));
    }

    /// <summary>A refused run takes the record of the package with it, so the next one builds the package whole.</summary>
    [Fact]
    public void After_a_failed_package_step_the_next_build_still_matches_a_clean_one()
    {
        Assert.Equal(0, Build().ExitCode);
        var config = _game + "/config/config.json";
        var good = File.ReadAllText(config);
        // The script changes in the same run that fails on the configuration, so the next build
        // must still deliver that edit although a refused run came in between.
        Edit(_game + "/lua/game/FirstScreen.lua", "Hello from", "Welcome to");
        File.WriteAllText(config, "{ not json");
        Assert.Equal(ToolsCli.InputError, Build().ExitCode);

        File.WriteAllText(config, good);
        var mended = Build();

        Assert.True(mended.ExitCode == 0, mended.Error);
        // An incremental package step reports how many files it rewrote; the absence of that text
        // shows that the package was built whole.
        Assert.DoesNotContain("package files rewritten", mended.Output);
        Assert.Equal(0, ToolRun.Of("build", _game, "--out", _scratch.Root + "clean", "--version", "1.0").ExitCode);
        AssertSameFiles(Files(_scratch.Root + "clean/mygame"), Files(_out + "/mygame"), "mended");
    }

    /// <summary>
    /// Insists that the old text is present, because `Replace` would otherwise leave the file as it
    /// was and the test would go on without having made its change.
    /// </summary>
    static void Edit(string file, string from, string to)
    {
        var text = File.ReadAllText(file);
        Assert.Contains(from, text);
        File.WriteAllText(file, text.Replace(from, to));
    }

    /// <summary>
    /// Creates the parent folder first, as the rows that add a script folder or a bundle write into
    /// folders that do not exist yet.
    /// </summary>
    static void Write(string file, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>
    /// Encodes a 2 by 2 picture of a single colour, so that two calls differ in colour alone.
    /// </summary>
    static byte[] Png(SkiaSharp.SKColor color)
    {
        using var bitmap = new SkiaSharp.SKBitmap(2, 2);
        bitmap.Erase(color);
        using var data = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Maps each file's path relative to the folder to the SHA-256 of its content, so trees under
    /// different roots can be compared. File times play no part.
    /// </summary>
    static SortedDictionary<string, string> Files(string folder) =>
        new(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(file => Path.GetRelativePath(folder, file), file => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(file)))),
            StringComparer.Ordinal);

    /// <summary>
    /// Hashes the unpacked content of each entry, so two archives match even if their compression
    /// or entry times differ. Should a name occur twice, the later entry replaces the earlier one
    /// in the result.
    /// </summary>
    static SortedDictionary<string, string> ApkEntries(string apk)
    {
        using var zip = System.IO.Compression.ZipFile.OpenRead(apk);
        var entries = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in zip.Entries)
        {
            using var data = new MemoryStream();
            using (var stream = entry.Open()) stream.CopyTo(data);
            // The checksum recorded in the archive must fit the unpacked bytes. `GetBuffer`
            // returns the whole backing array, which can be longer than the data, hence the cut to
            // `Length`.
            Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(data.GetBuffer().AsSpan(0, (int)data.Length)), entry.Crc32);
            entries[entry.FullName] = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(data.ToArray()));
        }
        return entries;
    }

    /// <summary>
    /// Compares over the union of both name sets, so a file missing on either side counts as a
    /// difference just like one with another hash. All differing names go into the message, not
    /// just the first.
    /// </summary>
    static void AssertSameFiles(SortedDictionary<string, string> expected, SortedDictionary<string, string> actual, string because)
    {
        var differing = expected.Keys.Union(actual.Keys)
            .Where(name => !expected.TryGetValue(name, out var one) || !actual.TryGetValue(name, out var other) || one != other)
            .ToList();
        Assert.True(differing.Count == 0, $"{because}: {string.Join(", ", differing)} differ from a clean build");
    }

    [Fact]
    public void A_signed_cdn_build_is_made_again_when_its_key_file_holds_another_key_under_the_same_path()
    {
        var keys = _scratch.Root + "keys";
        Assert.Equal(0, ToolRun.Of("keys", "new", "--out", keys).ExitCode);
        Assert.Equal(["bundles: built", "scripts: built", "cdn: built"], StepLines(Build("--cdn", "--sign", keys + "/release.key")));
        // The same key at the same path leaves the CDN step nothing to do; this is the baseline
        // for the replaced key below.
        Assert.Equal("cdn: up to date", StepLines(Build("--cdn", "--sign", keys + "/release.key"))[^1]);

        // Both halves of the pair go, and the new pair takes over the same paths, so the command
        // line of the next build is identical to the last one.
        File.Delete(keys + "/release.key");
        File.Delete(keys + "/release.pub");
        Assert.Equal(0, ToolRun.Of("keys", "new", "--out", keys).ExitCode);
        var again = Build("--cdn", "--sign", keys + "/release.key");

        Assert.Equal("cdn: built", StepLines(again)[^1]);
        // Checks against the new public key, which a folder still signed with the old key would
        // not satisfy.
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
        // The package from the first build must survive the failed one.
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
        // With `--cdn` the CDN folder takes the place of the package folder.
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
        // Made for both rows, so the row with the bad name also shows that a refusal leaves a
        // neighbouring folder alone.
        Directory.CreateDirectory(_scratch.Root + "existing");
        File.WriteAllText(_scratch.Root + "existing/keep.txt", "mine");

        var run = ToolRun.Of("new", _scratch.Root + folder);

        Assert.Equal(ToolsCli.InputError, run.ExitCode);
        Assert.Contains(error, run.Error);
        Assert.Equal("mine", File.ReadAllText(_scratch.Root + "existing/keep.txt"));
    }
}

/*
 * Builds sample content in a temporary folder, runs the package command on it and inspects the
 * StreamingAssets folder or APK that comes out. The archives are unpacked with DeCompressCtrl and
 * the lists read back through FileList, PackFileList and VersionFile, so the output is checked by
 * reading it and not only by its names. Rejected input comes from BadInputs, whose rows prepare a
 * folder and supply arguments for one shared test. The last test calls
 * PackageBuilder.CheckInstalledContent directly with lists of entry names.
 */
using System.IO.Compression;

namespace Velstra.Tools.Tests.package;

public class PackageCommandTests
{
    /// <summary>
    /// A plain raw literal, not an interpolated one, so {0}, {1} and {2} stay in the JSON as text.
    /// The package must carry exactly this string in config/config.json.
    /// </summary>
    private const string Config = """{"cdn_url":"http://127.0.0.1:9/","cdn_url_strformat":"http://127.0.0.1:9/version_config?channel={0}&big={1}&small={2}","isUpdate":true}""";

    [Fact]
    public void Package_archives_unpack_to_the_content_with_the_local_lists_and_the_loose_copy_matches()
    {
        using var scratch = new TempFolder();
        var content = SampleContent.Create(scratch);
        var config = scratch.File("config.json", Config);
        // Names are appended straight to Root, here and in the {root} arguments below, which
        // relies on Root ending with a separator.
        var package = scratch.Root + "package/StreamingAssets/";

        var run = ToolRun.Of("package", content, "--out", scratch.Root + "package", "--config", config, "--version", "2.7");

        Assert.True(run.ExitCode == 0, run.Error + run.Output);
        Assert.Equal(Config, File.ReadAllText(package + "config/config.json"));
        var archives = PackFileList.ReadFile(package + "files.txt");
        Assert.Contains(archives, archive => archive.Path == "pack/asset/asset_0.qjzip");
        Assert.Contains(archives, archive => archive.Path == "pack/data_0.qjzip");
        // All archives are unpacked into this one folder, because together they have to make up
        // the complete content.
        var data = scratch.Root + "device/";
        foreach (var archive in archives)
        {
            Assert.Equal(new FileInfo(package + archive.Path).Length, archive.Size);
            DeCompressCtrl.DeCompressFromFile(package + archive.Path, data);
        }

        // Both sides are sorted ordinally, so the comparison depends neither on the file system's
        // listing order nor on the culture.
        var unpacked = Directory.GetFiles(data, "*", SearchOption.AllDirectories).Select(path => Path.GetRelativePath(data, path)).Order(StringComparer.Ordinal);
        Assert.Equal(SampleContent.Files.Keys.Append("upd_files.json").Append("version.json").Order(StringComparer.Ordinal), unpacked);
        var local = FileList.ReadFile(data + "upd_files.json");
        // The list names the content files but neither itself nor version.json, although both are
        // unpacked beside them.
        Assert.Equal(SampleContent.Files.Keys.Order(StringComparer.Ordinal), local.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, entry) in local)
        {
            // Each entry is compared with the source file, and the loose copy in the package with
            // the same source. The archive's list and the loose files therefore describe the same
            // bytes.
            Assert.Equal(SampleContent.Md5(content + "/" + name), entry._md5);
            Assert.Equal(Util.GetFileSize(content + "/" + name), entry._size);
            Assert.Equal(File.ReadAllBytes(content + "/" + name), File.ReadAllBytes(package + name));
        }
        Assert.Equal((2, 7), (VersionFile.Read(data + "version.json").version_big, VersionFile.Read(data + "version.json").version_small));
        Assert.Equal(File.ReadAllBytes(data + "upd_files.json"), File.ReadAllBytes(package + "upd_files.json"));
        Assert.False(File.Exists(package + "StreamingAssets.manifest"));
        Assert.Equal("built-in resources", File.ReadAllText(package + SampleContent.Resources));
        // Besides StreamingAssets the output holds just the marker file, and the next check finds
        // no .package* working folder left beside it.
        Assert.Equal([".velstra-package", "StreamingAssets"], Directory.GetFileSystemEntries(scratch.Root + "package").Select(Path.GetFileName).Order());
        Assert.Empty(Directory.GetDirectories(scratch.Root, ".package*"));
    }

    /// <summary>
    /// A file written in the same tick of the file system's clock as the run began may change again within that
    /// tick and keep its time (here the tick is an hour ahead, so every write falls in it).
    /// </summary>
    [Fact]
    public void With_a_cache_a_content_file_as_new_as_the_last_run_is_packed_anew_even_at_its_old_size_and_time()
    {
        using var scratch = new TempFolder();
        var content = SampleContent.Create(scratch);
        var config = scratch.File("config.json", Config);
        // Both runs use this same array, so the second one meets the cache that the first one
        // filled.
        string[] package = ["package", content, "--out", scratch.Root + "package", "--config", config, "--version", "1.0", "--cache", scratch.Root + "cache"];
        var changed = Path.Combine(content, SampleContent.Files.Keys.First(name => name.StartsWith("lua/", StringComparison.Ordinal)));
        var time = DateTime.UtcNow.AddHours(1);
        // The time is set before the first run so that the cache records it; the same value is put
        // back after the edit.
        File.SetLastWriteTimeUtc(changed, time);
        Assert.Equal(0, ToolRun.Of(package).ExitCode);
        var bytes = File.ReadAllBytes(changed);
        // Flipping every bit of the last byte changes the content but not the length. With the
        // time restored as well, size and time equal the cached ones, and only the bytes tell the
        // two versions apart.
        bytes[^1] ^= 0xff;
        File.WriteAllBytes(changed, bytes);
        File.SetLastWriteTimeUtc(changed, time);

        var run = ToolRun.Of(package);

        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Equal(bytes, File.ReadAllBytes(scratch.Root + "package/StreamingAssets/" + Path.GetRelativePath(content, changed)));
    }

    [Fact]
    public void Apk_holds_the_package_below_assets_and_an_update_screen_option_replaces_the_content_one()
    {
        using var scratch = new TempFolder();
        var content = SampleContent.Create(scratch);
        var config = scratch.File("config.json", Config);
        // These bytes are kept so that the APK entry can be compared with the file given by the
        // option, and not merely be found present.
        var screenBytes = SampleContent.UpdateScreen("UpdateView");
        var screen = scratch.File("screen.rbnd", screenBytes);
        var apk = scratch.Root + "out/game.apk";

        var run = ToolRun.Of("package", content, "--out", scratch.Root + "package", "--config", config, "--version", "1.1",
            "--update-screen", screen, "--apk", apk);

        Assert.True(run.ExitCode == 0, run.Error + run.Output);
        using var zip = ZipFile.OpenRead(apk);
        var names = zip.Entries.Select(entry => entry.FullName).ToList();
        Assert.Contains("assets/files.txt", names);
        Assert.Contains("assets/config/config.json", names);
        Assert.Contains("assets/pack/lua/lua_0.qjzip", names);
        Assert.Contains("assets/" + SampleContent.Resources, names);
        // Scripts travel in the APK inside the lua archive, so the loose copy of the same script
        // has to be left out.
        Assert.DoesNotContain("assets/lua/lua.luac", names);
        using var entry = new MemoryStream();
        zip.GetEntry("assets/asset/preload_prefab.rbnd")!.Open().CopyTo(entry);
        // The entry sits at the path the content's own update screen uses, yet must hold the bytes
        // from --update-screen.
        Assert.Equal(screenBytes, entry.ToArray());
        // A finished build leaves the APK alone in its folder, with no temporary file next to it.
        Assert.Equal(["game.apk"], Directory.GetFiles(scratch.Root + "out").Select(Path.GetFileName));
    }

    [Fact]
    public void An_apk_build_replaces_the_temporary_file_an_interrupted_build_left()
    {
        using var scratch = new TempFolder();
        var content = SampleContent.Create(scratch);
        var config = scratch.File("config.json", Config);
        // The leftover has the name of the APK plus .tmp and is no valid zip. A build that refused
        // to reuse the name, or appended to the file, would fail here.
        scratch.File("out/game.apk.tmp", "half a zip");

        var run = ToolRun.Of("package", content, "--out", scratch.Root + "package", "--config", config, "--version", "1.1",
            "--apk", scratch.Root + "out/game.apk");

        Assert.True(run.ExitCode == 0, run.Error + run.Output);
        Assert.Equal(["game.apk"], Directory.GetFiles(scratch.Root + "out").Select(Path.GetFileName));
        // Opening the archive and finding an entry shows that a complete zip was written, not the
        // leftover renamed.
        using var zip = ZipFile.OpenRead(scratch.Root + "out/game.apk");
        Assert.NotNull(zip.GetEntry("assets/files.txt"));
    }

    /// <summary>
    /// The least content the apk rows need: one script below lua/ and an update-screen bundle at
    /// its fixed path. With these in place, the --apk path is what the command has to object to.
    /// </summary>
    static void ValidContent(TempFolder scratch)
    {
        scratch.File("content/lua/lua.luac", "x");
        scratch.File("content/asset/preload_prefab.rbnd", SampleContent.UpdateScreen("UpdateView"));
    }

    /// <summary>
    /// Each row holds a label, a folder set-up, the arguments and a piece of the expected message.
    /// The scratch folder does not exist yet when the rows are built, so paths carry {root} and the
    /// test fills it in. A row may be incomplete in other ways too: "missing config" also lacks an
    /// update screen but must still report the configuration, so the order of the command's checks
    /// matters here.
    /// </summary>
    public static TheoryData<string, Action<TempFolder>, string[], string> BadInputs() => new()
    {
        { "missing content", _ => { }, ["package", "{root}nothing", "--config", "{root}config.json"], "does not exist" },
        { "no scripts", s => { s.File("content/asset/a.rbnd", "x"); s.File("content/asset/preload_prefab.rbnd", SampleContent.UpdateScreen("UpdateView")); }, ["package", "{root}content", "--config", "{root}config.json"], "has no script under \"lua/\"" },
        { "upper-case bundle", s => { s.File("content/lua/lua.luac", "x"); s.File("content/asset/Login.rbnd", "x"); }, ["package", "{root}content", "--config", "{root}config.json"], "\"asset/Login.rbnd\" must be lower-case" },
        { "missing config", s => { s.File("content/lua/lua.luac", "x"); }, ["package", "{root}content", "--config", "{root}none.json"], "cannot read configuration" },
        { "bad config", s => { s.File("content/lua/lua.luac", "x"); s.File("bad.json", "{oops"); }, ["package", "{root}content", "--config", "{root}bad.json"], "would be refused by the client: invalid JSON" },
        { "config not an object", s => { s.File("content/lua/lua.luac", "x"); s.File("list.json", "[1]"); }, ["package", "{root}content", "--config", "{root}list.json"], "would be refused by the client: invalid JSON" },
        { "config field of the wrong type", s => { s.File("content/lua/lua.luac", "x"); s.File("typed.json", "{\"isUpdate\": \"yes\"}"); }, ["package", "{root}content", "--config", "{root}typed.json"], "would be refused by the client: invalid JSON" },
        { "empty config", s => { s.File("content/lua/lua.luac", "x"); s.File("empty.json", " "); }, ["package", "{root}content", "--config", "{root}empty.json"], "would be refused by the client: the file is empty" },
        { "no update screen", s => { s.File("content/lua/lua.luac", "x"); }, ["package", "{root}content", "--config", "{root}config.json"], "no update-screen bundle" },
        { "package file in the content", s => { s.File("content/lua/lua.luac", "x"); s.File("content/pack/a.qjzip", "x"); }, ["package", "{root}content", "--config", "{root}config.json"], "\"pack/a.qjzip\" would overwrite a package file" },
        { "output inside the content", s => { s.File("content/lua/lua.luac", "x"); }, ["package", "{root}content", "--config", "{root}config.json", "--out", "{root}content/pkg"], "overlap" },
        { "bad version", s => { s.File("content/lua/lua.luac", "x"); }, ["package", "{root}content", "--config", "{root}config.json", "--version", "1"], "not a version written as big.small" },
        { "apk over a content file", ValidContent, ["package", "{root}content", "--config", "{root}config.json", "--apk", "{root}content/lua/lua.luac"], "--apk" },
        { "apk over the configuration", ValidContent, ["package", "{root}content", "--config", "{root}config.json", "--apk", "{root}config.json"], "--apk" },
        { "apk inside the replaced output", ValidContent, ["package", "{root}content", "--config", "{root}config.json", "--apk", "{root}package/game.apk"], "--apk" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_is_one_clear_error_with_exit_code_2_and_the_previous_package_stays(string label, Action<TempFolder> setUp, string[] args, string message)
    {
        using var scratch = new TempFolder();
        scratch.File("config.json", Config);
        // This file plays the part of an earlier build. If the command replaced or emptied the
        // output folder before it rejected the input, the file would be gone at the end.
        scratch.File("package/marker", "previous build");
        scratch.File("package/.velstra-package", "");
        setUp(scratch);
        var argv = args.Select(arg => arg.Replace("{root}", scratch.Root)).ToList();
        // Defaults are added only where the row has no value of its own: "output inside the
        // content" brings its own --out, and "bad version" its own --version.
        if (!argv.Contains("--out"))
            argv.AddRange(["--out", scratch.Root + "package"]);
        if (!argv.Contains("--version"))
            argv.AddRange(["--version", "1.1"]);

        var run = ToolRun.Of([.. argv]);

        // All rows share this one test, so the label in the failure text tells which one broke.
        Assert.True(run.ExitCode == 2, $"{label}: {run.ExitCode} {run.Error}");
        Assert.Contains(message, run.Error);
        Assert.Equal([".velstra-package", "marker"], Directory.GetFiles(scratch.Root + "package").Select(Path.GetFileName).Order());
        Assert.Empty(Directory.GetDirectories(scratch.Root, ".package*"));
    }

    /// <summary>
    /// A null error means the entries are accepted. The list must lie at the root, so
    /// data_1/upd_files.json does not count, and a script must lie below a top-level lua/ folder,
    /// which neither lualib/a.luac nor asset/lua/a.rbnd does. A script in a deeper folder such as
    /// lua/sub/a.lua is enough, and a missing version.json is no reason to refuse.
    /// </summary>
    [Theory]
    [InlineData(new[] { "upd_files.json", "lua/lua.luac" }, null)]
    [InlineData(new[] { "upd_files.json", "lua/sub/a.lua" }, null)]
    [InlineData(new[] { "lua/lua.luac", "version.json" }, "no \"upd_files.json\"")]
    [InlineData(new[] { "data_1/upd_files.json", "lua/lua.luac" }, "no \"upd_files.json\"")]
    [InlineData(new[] { "upd_files.json", "lualib/a.luac", "asset/lua/a.rbnd" }, "no script under \"lua/\"")]
    public void An_installation_the_client_would_unpack_at_every_start_is_refused(string[] entries, string? error)
    {
        // Record.Exception returns null when nothing is thrown, so one call serves the accepted
        // and the refused rows. IsType then demands exactly ToolInputException, not a type derived
        // from it.
        var refused = Record.Exception(() => PackageBuilder.CheckInstalledContent(entries, "content"));
        if (error is null) Assert.Null(refused);
        else Assert.Contains(error, Assert.IsType<ToolInputException>(refused).Message);
    }
}

/*
 * Runs the "cdn" command end to end through ToolRun.Of on a sample content folder and checks what
 * lands on disk. A good run gives one folder per platform, each with copies of the content, two
 * file lists and a version.json, and a version_config.json beside them. A bad option value has to
 * end with exit code 2 before anything is written. Each test owns a TempFolder that is disposed at
 * its end, so the tests share no files.
 */
namespace Velstra.Tools.Tests.cdn;

public class CdnCommandTests
{
    [Fact]
    public void Cdn_folder_has_content_and_lists_per_platform_and_the_version_configuration_answer()
    {
        using var scratch = new TempFolder();
        var content = SampleContent.Create(scratch);
        // Paths below are built by plain concatenation, as in cdn + "android/" + name, so the
        // trailing slash is needed.
        var cdn = scratch.Root + "cdn/";

        // One URL is given without a trailing slash and one with it; the last assertion expects
        // exactly one slash at the end of both.
        var run = ToolRun.Of("cdn", content, "--out", cdn, "--version", "3.4", "--necessary", "asset/ui/*", "--necessary", "mapasset/1001.rbnd",
            "--cdn-url", "http://cdn.example/game", "--cdn-back", "https://back.example/game/");

        Assert.True(run.ExitCode == 0, run.Error + run.Output);
        // GetDirectories promises no order, hence the sort before comparing.
        Assert.Equal(["android", "ios"], Directory.GetDirectories(cdn).Select(Path.GetFileName).Order());
        foreach (var platform in new[] { "android/", "ios/" })
        {
            var all = FileList.ReadFile(cdn + platform + "upd_files.json");
            // Key order counts here: the list must be in ordinal order, which puts
            // "StreamingAssets" before "asset/..." because upper case sorts first.
            Assert.Equal(SampleContent.Files.Keys.Append("StreamingAssets.manifest").Order(StringComparer.Ordinal), all.Keys);
            foreach (var (name, entry) in all)
            {
                Assert.Equal(SampleContent.Md5(content + "/" + name), entry._md5);
                Assert.Equal(Util.GetFileSize(content + "/" + name), entry._size);
                Assert.Equal(File.ReadAllBytes(content + "/" + name), File.ReadAllBytes(cdn + platform + name));
            }
            // Only icons.rbnd and 1001.rbnd come from the --necessary options, one by pattern and
            // one by exact name. The other four must be listed without being asked for.
            Assert.Equal(
                ["StreamingAssets", "StreamingAssets.manifest", "asset/ui/icons.rbnd", "lua/lua.luac", "lua/lua_ui.luac", "mapasset/1001.rbnd"],
                FileList.ReadFile(cdn + platform + "necessary_file_list.json").Keys);
            var version = VersionFile.Read(cdn + platform + "version.json");
            Assert.Equal((3, 4), (version.version_big, version.version_small));
        }
        // The whole text is compared, so property order, missing whitespace and the empty rollback
        // count too.
        Assert.Equal("""{"version_big":3,"version_small":4,"cdn":"http://cdn.example/game/","rollback":"","cdn_back":"https://back.example/game/"}""",
            File.ReadAllText(cdn + "version_config.json"));
    }

    [Fact]
    public void One_platform_and_a_rollback_can_be_chosen()
    {
        using var scratch = new TempFolder();
        var content = SampleContent.Create(scratch);

        var run = ToolRun.Of("cdn", content, "--out", scratch.Root + "cdn", "--version", "1.2", "--platform", "ios", "--rollback", "1.1");

        Assert.True(run.ExitCode == 0, run.Error + run.Output);
        Assert.Equal(["ios"], Directory.GetDirectories(scratch.Root + "cdn").Select(Path.GetFileName));
        Assert.Equal("1.1", JsonUtil.DeserializeObject<JsonVersionConfig>(File.ReadAllText(scratch.Root + "cdn/version_config.json")).rollback);
    }

    [Theory]
    [InlineData("--platform", "windows", "platform \"windows\" is not one of")]
    [InlineData("--necessary", "asset/typo.rbnd", "\"asset/typo.rbnd\" matches no file")]
    [InlineData("--cdn-url", "cdn.example/game", "is not an absolute http or https URL")]
    [InlineData("--rollback", "1.x", "not a version written as big.small")]
    [InlineData("--version", "-1.2", "not a version written as big.small")]
    public void Bad_option_is_one_clear_error_with_exit_code_2_and_no_output(string option, string value, string message)
    {
        using var scratch = new TempFolder();
        var content = SampleContent.Create(scratch);
        // A bad version has to take the place of the good one, or --version would be given twice.
        string[] args = option == "--version"
            ? ["cdn", content, "--out", scratch.Root + "cdn", "--version", value]
            : ["cdn", content, "--out", scratch.Root + "cdn", "--version", "1.2", option, value];

        var run = ToolRun.Of(args);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Error);
        Assert.False(Directory.Exists(scratch.Root + "cdn"));
        // Only the source folder may remain, so a working folder left behind under another name
        // fails as well.
        Assert.Equal(["content"], Directory.GetDirectories(scratch.Root).Select(Path.GetFileName));
    }

    [Fact]
    public void A_missing_required_option_is_a_parse_error()
    {
        using var scratch = new TempFolder();

        var run = ToolRun.Of("cdn", SampleContent.Create(scratch), "--version", "1.2");

        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains("--out", run.Error);
    }
}

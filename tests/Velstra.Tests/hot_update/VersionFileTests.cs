/*
 * Checks reading and writing of the small version file and the defaults that stand in for missing
 * data. Temporary folders hold the files, so the cases share no state.
 */
using Engine;

namespace Velstra.Tests.hot_update;

public class VersionFileTests
{
    /// <summary>
    /// Null means the file is not created at all, unlike "", which creates an empty one.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{broken")]
    public void Missing_empty_or_bad_version_file_reads_as_1_1(string? content)
    {
        using var folder = new TempFolder();
        var path = folder.Root + "version.json";
        if (content != null)
            File.WriteAllText(path, content);

        var version = VersionFile.Read(path);

        Assert.Equal((1, 1), (version.version_big, version.version_small));
    }

    [Fact]
    public void Null_text_fields_of_a_version_answer_read_as_empty()
    {
        var answer = JsonUtil.DeserializeObject<JsonVersionConfig>("""{"version_big":2,"cdn":null,"rollback":null,"cdn_back":null}""");

        Assert.Equal((2, "", "", ""), (answer.version_big, answer.cdn, answer.rollback, answer.cdn_back));
        // An empty CDN address stays empty, with no platform folder appended to it.
        Assert.Equal("", UpdateUrls.PlatformBase(answer.cdn_back, RuntimePlatform.Android));
    }

    [Fact]
    public void Written_version_file_has_the_version_and_empty_cdn_fields()
    {
        using var folder = new TempFolder();
        var path = folder.Root + "version.json";

        VersionFile.Write(path, 3, 14);

        // The whole text is compared, so renaming or reordering a field breaks this test.
        Assert.Equal("""{"version_big":3,"version_small":14,"cdn":"","rollback":"","cdn_back":""}""", File.ReadAllText(path));
        Assert.Equal((3, 14), (VersionFile.Read(path).version_big, VersionFile.Read(path).version_small));
    }
}

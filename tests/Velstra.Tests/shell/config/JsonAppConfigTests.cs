/*
 * Checks how JsonAppConfig.Parse turns text into a configuration, and how ToJson writes one with
 * its storage keys masked. Parse signals failure by returning null and filling the out reason,
 * which is empty on success. One test sets an environment variable, which the whole process sees,
 * and so clears it in a finally block.
 */
namespace Velstra.Tests.shell.config;

public sealed class JsonAppConfigTests
{
    [Fact]
    public void An_empty_object_gives_the_documented_defaults()
    {
        var config = JsonAppConfig.Parse("{}", out var reason);
        Assert.NotNull(config);
        Assert.Equal("", reason);
        Assert.False(config.isUpdate);
        Assert.False(config.isOutServer);
        Assert.Null(config.cdn_url);
        Assert.Empty(config.debugProto);
        Assert.Equal(-100, config.iosver);
        Assert.Equal(-1, config.timeline);
        Assert.Equal("", config.bluckName);
        Assert.Equal("正在安装中", config.installIng);
        Assert.Equal("正在进入游戏", config.enterGame);
    }

    [Fact]
    public void Fields_are_read_by_their_exact_names()
    {
        var config = JsonAppConfig.Parse("""{"isUpdate":true,"debugProto":[101,202],"timeline":1700000000000,"IsOutServer":true}""", out _);
        Assert.NotNull(config);
        Assert.True(config.isUpdate);
        Assert.Equal([101, 202], config.debugProto);
        // The value is far beyond the 32-bit range, so timeline needs a wider type.
        Assert.Equal(1_700_000_000_000, config.timeline);
        // The text spells this key "IsOutServer"; matching is case-sensitive, so the field keeps
        // its default.
        Assert.False(config.isOutServer);
    }

    /// <summary>
    /// White space counts as empty, and a literal null parses but holds no object. An array, a
    /// cut-off object, a string for a bool and a number too large for its field are all reported as
    /// invalid JSON.
    /// </summary>
    [Theory]
    [InlineData("", "the file is empty")]
    [InlineData("  \n", "the file is empty")]
    [InlineData("null", "the file holds no JSON object")]
    [InlineData("[]", "invalid JSON")]
    [InlineData("{\"isUpdate\":true", "invalid JSON")]
    [InlineData("{\"isUpdate\":\"yes\"}", "invalid JSON")]
    [InlineData("{\"iosver\":1e99}", "invalid JSON")]
    public void Text_that_is_not_a_valid_object_gives_no_configuration_and_says_why(string text, string reasonStart)
    {
        Assert.Null(JsonAppConfig.Parse(text, out var reason));
        Assert.StartsWith(reasonStart, reason);
    }

    [Fact]
    public void The_storage_key_pair_comes_from_the_environment_and_never_reaches_its_json()
    {
        Environment.SetEnvironmentVariable(JsonAppConfig.AccessKeySecretVariable, "env-secret-value-0123456789abc");
        try
        {
            var config = JsonAppConfig.Parse("""{"accessKeyId":"file-key-id-0123456789ab","accessKeySecret":"file-secret"}""", out _)!;
            // The id appears only in the text and is taken from there, while the secret is in both
            // places and the environment's value wins.
            Assert.Equal("file-key-id-0123456789ab", config.accessKeyId);
            Assert.Equal("env-secret-value-0123456789abc", config.accessKeySecret);

            var json = config.ToJson();
            Assert.DoesNotContain("file-key-id", json);
            Assert.DoesNotContain("env-secret", json);
            Assert.Contains("\"accessKeyId\":\"***\",\"accessKeySecret\":\"***\"", json);
            Assert.Equal(json, config.ToString());
        }
        finally
        {
            Environment.SetEnvironmentVariable(JsonAppConfig.AccessKeySecretVariable, null);
        }
    }

    [Fact]
    public void Empty_secrets_are_written_as_empty()
    {
        // An unset key is written as an empty string, not as asterisks, so the output still shows
        // whether a key was present.
        Assert.Contains("\"accessKeyId\":\"\",\"accessKeySecret\":\"\"", new JsonAppConfig().ToJson());
    }
}

/*
 * Sets five service variables, parses a file text that competes with four of them, and checks both
 * the resulting fields and the written JSON. The variables must be in place before Parse runs,
 * because it is Parse that merges them over the file's values. They belong to the whole process,
 * hence the collection and the finally block.
 */
namespace Velstra.Tests.shell.config;

/// <summary>The platform services' settings: the environment wins over the file, and their secrets never reach the configuration's JSON.</summary>
[Collection(Velstra.Tests.Fixtures.ProcessStateCollection.Name)]
public sealed class ServiceSettingsTests
{
    [Fact]
    public void Service_settings_come_from_the_environment_and_their_secrets_are_redacted()
    {
        var variables = new Dictionary<string, string>
        {
            [JsonAppConfig.OssEndpointVariable] = "http://127.0.0.1:9",
            [JsonAppConfig.OssBucketVariable] = "env-logs",
            [JsonAppConfig.VoiceAppKeyVariable] = "envvoicekey0123456789abcdef01234",
            [JsonAppConfig.SentryDsnVariable] = "http://envdsnkey@127.0.0.1:9/1",
            [JsonAppConfig.AnalyticsUrlVariable] = "http://127.0.0.1:9/events",
        };
        foreach (var (name, value) in variables) Environment.SetEnvironmentVariable(name, value);
        try
        {
            var config = JsonAppConfig.Parse("""
                {"ossEndpoint":"oss.example","bluckName":"file-logs","voiceAppID":"1234567890","voiceAppKey":"filevoicekey",
                 "talkingDataAppId":"TDAPPID0123456789ABCDEF012345678","sentryDsn":"http://filedsn@x/1"}
                """, out var reason)!;
            Assert.True(config is not null, reason);
            Assert.Equal(("http://127.0.0.1:9", "env-logs", "envvoicekey0123456789abcdef01234", "http://envdsnkey@127.0.0.1:9/1"),
                (config.ossEndpoint, config.bluckName, config.voiceAppKey, config.sentryDsn));
            var json = config.ToString();
            // Fragments are searched for so that a partly masked value fails too. "voicekey"
            // occurs in both the file's and the environment's key, and lower-case "dsn" can't
            // match the field name sentryDsn because the search is case-sensitive.
            foreach (var secret in new[] { "1234567890", "voicekey", "TDAPPID", "dsn" }) Assert.DoesNotContain(secret, json);
            // The endpoint is not a secret and is written in full.
            Assert.Contains("\"ossEndpoint\":\"http://127.0.0.1:9\"", json);
            Assert.Equal("http://127.0.0.1:9/events", config.analyticsUrl);
        }
        finally
        {
            // Setting a variable to null deletes it.
            foreach (var name in variables.Keys) Environment.SetEnvironmentVariable(name, null);
        }
    }
}

/*
 * Checks HTTP revalidation on the in-process server with two real clients, curl and wget. A test
 * first reads the file's ETag and Last-Modified with a HEAD request, then sends them back as
 * conditions, both before and after Replace has written a new version. Unchanged files must give
 * 304, or 206 for a range, and changed ones 200 with the whole new body. The last test covers
 * refused methods and the log entry of a transfer the client broke off.
 */
using System.Text.RegularExpressions;

namespace Velstra.Tools.Tests.cdn_server;

public sealed partial class CdnValidatorTests
{
    const string Big = "android/asset/big.rbnd";

    /// <summary>
    /// In multiline mode $ matches just before the line feed, so the optional \r keeps the carriage
    /// return out of the lazy group. A missing header gives an empty string.
    /// </summary>
    static string Header(string response, string name) =>
        Regex.Match(response, $@"^{name}: *(.+?)\r?$", RegexOptions.Multiline | RegexOptions.IgnoreCase) is { Success: true } m ? m.Groups[1].Value : "";

    // What a HEAD request says of the file: its ETag and Last-Modified.
    static (string ETag, string LastModified) Validators(CdnServerFixture cdn)
    {
        var head = Curl.Run("-I", cdn.Url(Big)).Output;
        return (Header(head, "ETag"), Header(head, "Last-Modified"));
    }

    /// <summary>
    /// "HTTP/1.1 206 Partial Content" splits into at most three parts, and index 1 is "206".
    /// </summary>
    static string Status(string response) => response.Split(' ', 3)[1];

    // A new version of the file, written later than the one before.
    static byte[] Replace(CdnServerFixture cdn)
    {
        var path = cdn.Scratch.Root + "cdn/" + Big;
        // Reversing keeps the length the same, so the size alone cannot give the change away.
        var changed = cdn.Big.Reverse().ToArray();
        var before = File.GetLastWriteTimeUtc(path);
        File.WriteAllBytes(path, changed);
        // HTTP dates carry whole seconds, so a rewrite within the same second would leave
        // Last-Modified as it was. The explicit ten seconds rule that out.
        File.SetLastWriteTimeUtc(path, before.AddSeconds(10));
        return changed;
    }

    [Fact]
    public async Task Curl_sees_validators_and_gets_304_for_the_copy_it_has_and_200_once_the_file_changed()
    {
        await using var cdn = await CdnServerFixture.StartAsync();
        var (etag, modified) = Validators(cdn);
        Assert.Matches("^\"[0-9a-f]+-[0-9a-f]+\"$", etag);
        Assert.EndsWith("GMT", modified);

        // The tag has to match as it is, with a weak prefix and as one of a list; the date is
        // tried on its own.
        foreach (var condition in new[] { "If-None-Match: " + etag, "If-None-Match: W/" + etag, "If-None-Match: \"other\", " + etag, "If-Modified-Since: " + modified })
        {
            // Headers go to standard output and the body to a file, so Output holds nothing but
            // headers.
            var answer = Curl.Run("-s", "-D", "-", "-o", cdn.Scratch.Root + "body", "-H", condition, cdn.Url(Big)).Output;
            Assert.True(Status(answer) == "304", condition + "\n" + answer);
            Assert.Equal(etag, Header(answer, "ETag"));
            // This holds only while nothing has written "body" yet, so the download of the changed
            // file has to come after the loop.
            Assert.False(File.Exists(cdn.Scratch.Root + "body"), "a 304 has no body");
        }
        // A tag that does not match wins over a date that would.
        Assert.Equal("200", Status(Curl.Run("-s", "-D", "-", "-o", "/dev/null", "-H", "If-None-Match: \"other\"", "-H", "If-Modified-Since: " + modified, cdn.Url(Big)).Output));

        var changed = Replace(cdn);
        var fresh = Curl.Run("-s", "-D", "-", "-o", cdn.Scratch.Root + "body", "-H", "If-None-Match: " + etag, cdn.Url(Big)).Output;
        Assert.Equal("200", Status(fresh));
        Assert.NotEqual(etag, Header(fresh, "ETag"));
        Assert.Equal(changed, File.ReadAllBytes(cdn.Scratch.Root + "body"));
        Assert.Equal("200", Status(Curl.Run("-s", "-D", "-", "-o", "/dev/null", "-H", "If-Modified-Since: " + modified, cdn.Url(Big)).Output));
    }

    [Fact]
    public async Task If_range_with_a_stale_validator_gets_the_whole_new_file_never_a_spliced_part()
    {
        await using var cdn = await CdnServerFixture.StartAsync();
        var (etag, modified) = Validators(cdn);
        var part = cdn.Scratch.Root + "part";

        foreach (var validator in new[] { etag, modified })
        {
            var current = Curl.Run("-s", "-D", "-", "-o", part, "-r", "1000-", "-H", "If-Range: " + validator, cdn.Url(Big)).Output;
            Assert.Equal("206", Status(current));
            Assert.Equal(cdn.Big[1000..], File.ReadAllBytes(part));
        }
        // If-Range needs a strong comparison, so a weak tag never matches, even for an unchanged
        // file, and the range is dropped.
        Assert.Equal("200", Status(Curl.Run("-s", "-D", "-", "-o", "/dev/null", "-r", "1000-", "-H", "If-Range: W/" + etag, cdn.Url(Big)).Output));

        var changed = Replace(cdn);
        foreach (var validator in new[] { etag, modified })
        {
            var stale = Curl.Run("-s", "-D", "-", "-o", part, "-r", "1000-", "-H", "If-Range: " + validator, cdn.Url(Big)).Output;
            Assert.Equal("200", Status(stale));
            // Both versions have 300,000 bytes, so only comparing the content shows a new tail
            // joined to an old head.
            Assert.Equal(changed, File.ReadAllBytes(part));
        }
    }

    [Fact]
    public async Task Wget_timestamping_fetches_once_and_again_only_after_the_file_changed()
    {
        await using var cdn = await CdnServerFixture.StartAsync();
        var folder = cdn.Scratch.Combine("mirror");
        Directory.CreateDirectory(folder);
        // With -N wget compares the local copy's time with the server's Last-Modified, which it
        // also sets on the files it saves.
        ChildProcess.Result Wget() => ChildProcess.Run("wget", ["-N", "-nv", "-P", folder, cdn.Url(Big)], TimeSpan.FromSeconds(30));
        var local = Path.Combine(folder, "big.rbnd");

        Assert.Equal(0, Wget().ExitCode);
        Assert.Equal(cdn.Big, File.ReadAllBytes(local));
        // Marks where the second run starts in the log, so the first download is not counted
        // against it.
        int before = cdn.Server.AccessLog.Count;

        Assert.Equal(0, Wget().ExitCode);
        Assert.DoesNotContain(cdn.Server.AccessLog.Skip(before), e => e.Method == "GET" && e.Status == 200);

        var changed = Replace(cdn);
        Assert.Equal(0, Wget().ExitCode);
        Assert.Equal(changed, File.ReadAllBytes(local));
    }

    [Fact]
    public async Task Other_methods_get_405_with_allow_and_a_cut_transfer_is_logged_with_the_bytes_that_went_out()
    {
        await using var cdn = await CdnServerFixture.StartAsync();
        var post = Curl.Run("-s", "-i", "-X", "POST", cdn.Url(Big)).Output;
        Assert.Equal("405", Status(post));
        Assert.Equal("GET, HEAD", Header(post, "Allow"));

        // At this rate 300,000 bytes need about 3 seconds, so the one-second limit below cuts the
        // body midway.
        cdn.Server.Faults.BytesPerSecond = 100_000;
        var cut = Curl.Run("-s", "--max-time", "1", "-o", "/dev/null", cdn.Url(Big));
        // 28 is curl's exit code for a timeout.
        Assert.Equal(28, cut.ExitCode);
        // The server may notice the lost client only after curl has exited, so the log is polled
        // for up to ten seconds. The GET filter keeps the earlier POST out.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        AccessLogEntry? entry = null;
        while (DateTime.UtcNow < deadline && (entry = cdn.Server.AccessLog.LastOrDefault(e => e.Method == "GET")) is null)
            await Task.Delay(50);
        Assert.NotNull(entry);
        Assert.Contains("client-gone", entry.Fault);
        Assert.InRange(entry.BytesSent, 10_000, cdn.Big.Length - 1);
    }
}

namespace Velstra.Tools.Tests.publish;

public class PublishCommandTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("content/asset/a.rbnd")]
    public void An_empty_or_non_cdn_folder_is_refused_before_anything_is_sent(string? file)
    {
        using var scratch = new TempFolder();
        Directory.CreateDirectory(scratch.Combine("cdn"));
        if (file != null) scratch.File("cdn/" + file, "x");

        // Nothing listens on port 1: a refusal made before any upload is the only way to a clear input error.
        var run = ToolRun.Of("publish", scratch.Combine("cdn"), "--s3", "http://127.0.0.1:1", "--bucket", "demo-cdn");

        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.Error.Trim().Split('\n'));
        Assert.Contains("nothing to publish", line);
        Assert.Contains("holds no CDN layout", line);
    }
}

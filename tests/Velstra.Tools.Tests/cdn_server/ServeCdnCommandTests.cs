namespace Velstra.Tools.Tests;

public class ServeCdnCommandTests
{
    [Theory]
    [InlineData("{root}missing", "--port", "0", "does not exist")]
    [InlineData("{root}", "--port", "70000", "is not a port number")]
    [InlineData("{root}", "--error-rate", "1.5", "is not between 0 and 1")]
    [InlineData("{root}", "--stale-from", "{root}none", "--stale-from folder")]
    public void Bad_input_is_one_clear_error_with_exit_code_2(string folder, string option, string value, string message)
    {
        using var scratch = new Scratch();

        var run = ToolRun.Of("serve-cdn", folder.Replace("{root}", scratch.Root), option, value.Replace("{root}", scratch.Root));

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Error);
    }
}

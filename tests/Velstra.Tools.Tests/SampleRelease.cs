namespace Velstra.Tools.Tests;

/// <summary>The release chain on the sample bundle sources: bundles and scripts into "content", then "package".</summary>
internal static class SampleRelease
{
    const string UpdateScreenTemplate = """{"version":1,"root":{"id":1,"name":"UpdateView","components":[{"id":2,"type":"Transform"}]}}""";

    /// <summary>Builds the package (version 1.0) from the sample sources and <paramref name="scripts"/>; returns the content folder.</summary>
    public static string BuildPackage(TempFolder scratch, bool isUpdate, params (string Path, string Code)[] scripts)
    {
        var sources = BundleSourceTree.Create(scratch);
        scratch.File("src/asset/preload_prefab/UpdateView.prefab", UpdateScreenTemplate);
        foreach (var (path, code) in scripts)
            scratch.File("lua-src/" + path, code);
        var content = scratch.Root + "content";
        var config = scratch.File("config.json", isUpdate ? """{"isUpdate":true}""" : """{"isUpdate":false}""");

        Assert.Equal(0, ToolRun.Of("bundles", sources, "--out", content).ExitCode);
        Assert.Equal(0, ToolRun.Of("scripts", scratch.Root + "lua-src", "--out", content).ExitCode);
        var package = ToolRun.Of("package", content, "--out", scratch.Root + "package", "--config", config, "--version", "1.0");
        Assert.True(package.ExitCode == 0, package.Error + package.Output);
        return content;
    }
}

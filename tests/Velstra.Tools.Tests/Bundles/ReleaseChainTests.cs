/*
 * Runs the bundles, scripts and package commands in turn on a small source tree, then loads three
 * of the packaged bundles through the engine and checks that a reference between two of them
 * resolves. Bundles and scripts write into the same content folder, which package then takes as
 * its input, so each step relies on the one before it. The loaded bundles stay registered in the
 * engine until the test unloads them.
 */
using Engine;

namespace Velstra.Tools.Tests;

[Collection(EngineWorldCollection.Name)]
public sealed class ReleaseChainTests
{
    [Fact]
    public void Bundles_and_scripts_make_a_content_folder_the_package_command_takes_and_the_engine_reads_back()
    {
        using var scratch = new TempFolder();
        var source = BundleSourceTree.Create(scratch);
        scratch.File("src/asset/preload_prefab/UpdateView.prefab", """{"version":1,"root":{"id":1,"name":"UpdateView","components":[{"id":2,"type":"Transform"}]}}""");
        scratch.File("lua-src/Main.lua", "function Main() end");
        var content = scratch.Root + "content";
        var config = scratch.File("config.json", """{"isUpdate":false}""");

        Assert.Equal(0, ToolRun.Of("bundles", source, "--out", content).ExitCode);
        Assert.Equal(0, ToolRun.Of("scripts", scratch.Root + "lua-src", "--out", content).ExitCode);
        var package = ToolRun.Of("package", content, "--out", scratch.Root + "package", "--config", config, "--version", "1.0");
        Assert.True(package.ExitCode == 0, package.Error + package.Output);

        // Dependencies first, as the asset bundle manager loads them: the template finds the icon in common.
        var common = AssetBundle.LoadFromFile(scratch.Root + "package/StreamingAssets/asset/common.rbnd")!;
        var login = AssetBundle.LoadFromFile(scratch.Root + "package/StreamingAssets/asset/login.rbnd")!;
        var updateScreen = AssetBundle.LoadFromFile(scratch.Root + "package/StreamingAssets/asset/preload_prefab.rbnd")!;
        try
        {
            var panel = login.LoadAsset<GameObject>("LoginPanel")!;
            // Compares instances, not values: the icon on the login panel must be the very sprite
            // that common hands out, not a second copy packed into login.
            Assert.Same(common.LoadAsset<Sprite>("asset/common/icons/ok.png"), panel.GetComponent<IconHolder>()!.icon);
            Assert.Equal("UpdateView", updateScreen.LoadAsset<GameObject>("UpdateView")!.name);
        }
        finally
        {
            updateScreen.Unload(true);
            login.Unload(true);
            common.Unload(true);
        }
    }
}

/*
 * Builds a release through SampleRelease.BuildPackage, which itself asserts that each command
 * succeeds, then loads the packaged bundles through the engine and checks that login's icon is the
 * sprite held by common.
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
        SampleRelease.BuildPackage(scratch, isUpdate: false, ("Main.lua", "function Main() end"));

        // Dependencies first, as the asset bundle manager loads them: the template finds the icon in common.
        var common = AssetBundle.LoadFromFile(scratch.Root + "package/StreamingAssets/asset/common.rbnd")!;
        var login = AssetBundle.LoadFromFile(scratch.Root + "package/StreamingAssets/asset/login.rbnd")!;
        var updateScreen = AssetBundle.LoadFromFile(scratch.Root + "package/StreamingAssets/asset/preload_prefab.rbnd")!;
        try
        {
            var panel = login.LoadAsset<GameObject>("LoginPanel")!;
            Assert.Same(common.LoadAsset<Sprite>("asset/common/icons/ok.png"), panel.GetComponent<IconHolder>()!.icon);
            Assert.Equal("UpdateView", updateScreen.LoadAsset<GameObject>("UpdateView")!.name);
        }
        finally
        {
            // Unloading runs even when an assertion fails, because a bundle left in the engine's
            // registry would collide with a later load of the same name.
            updateScreen.Unload(true);
            login.Unload(true);
            common.Unload(true);
        }
    }
}

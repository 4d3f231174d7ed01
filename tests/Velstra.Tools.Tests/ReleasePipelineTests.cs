/*
 * Drives one release through the whole chain: sample sources are built into a package and a CDN
 * folder, the package archives are unpacked as on a first start, and the CDN folder is served and
 * fetched by curl and by the engine's web requests. The steps depend on each other, since later
 * ones read the folders that earlier ones left under the scratch root. The helper Run turns an
 * engine request into a finished, successful one by running frames on the headless player. The
 * collection at the top keeps the engine world from being used by two tests at once.
 */
using Engine;

namespace Velstra.Tools.Tests;

/// <summary>
/// Tests that join the collection by this name run one after another, and xUnit does not run the
/// collection in parallel with others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineWorldCollection
{
    /// <summary>Tests that run a headless player: the engine world is one per process.</summary>
    public const string Name = "Engine world";
}

[Collection(EngineWorldCollection.Name)]
public sealed class ReleasePipelineTests
{
    [Fact]
    public async Task Sample_sources_become_a_package_and_a_cdn_folder_that_curl_and_engine_web_requests_fetch_with_ranges()
    {
        using var scratch = new TempFolder();
        var content = SampleRelease.BuildPackage(scratch, isUpdate: true, ("Main.lua", "print('main')"), ("ui/Login.lua", "return {}"));
        var cdnBuild = ToolRun.Of("cdn", content, "--out", scratch.Root + "cdn", "--version", "1.1", "--necessary", "asset/login.rbnd");
        Assert.True(cdnBuild.ExitCode == 0, cdnBuild.Error);

        // First run: every pack archive of the package unpacks into the data path.
        var data = scratch.Root + "device/data/";
        var packageAssets = scratch.Root + "package/StreamingAssets/";
        foreach (var archive in PackFileList.ReadFile(packageAssets + "files.txt"))
            DeCompressCtrl.DeCompressFromFile(packageAssets + archive.Path, data);
        Assert.True(File.Exists(data + "lua/lua.luac") && File.Exists(data + "upd_files.json") && File.Exists(data + "asset/login.rbnd"));

        await using var server = await DevCdnServer.StartAsync(scratch.Root + "cdn");
        var answer = Curl.Run(server.BaseUrl + "version_config?channel=develop&big=1&small=0");
        // The base address comes out of the server's JSON answer, so the requests below go where a
        // client would be sent.
        var platformBase = UpdateUrls.PlatformBase(JsonUtil.DeserializeObject<JsonVersionConfig>(answer.Output).cdn, RuntimePlatform.Android);
        Assert.Equal(server.BaseUrl + "android/", platformBase);
        Assert.Equal(0, Curl.Run("-r", "0-99", "-o", scratch.Root + "range.bin", platformBase + "asset/login.rbnd").ExitCode);
        // Both ends of an HTTP range count, so 0-99 is 100 bytes, the same as [..100].
        Assert.Equal(File.ReadAllBytes(content + "/asset/login.rbnd")[..100], File.ReadAllBytes(scratch.Root + "range.bin"));

        using var player = new HeadlessPlayer();
        using var lists = Run(player, WebRequest.Get(UpdateUrls.ListUrl(platformBase, AppConst.NecessaryfilelistName, UpdateUrls.CacheBustingSuffix())));
        var necessary = FileList.Parse(lists.downloadHandler!.text);
        // Ordinal order compares code units, which puts the capital S of StreamingAssets before
        // the lowercase names.
        Assert.Equal(["StreamingAssets", "asset/login.rbnd", "lua/lua.luac", "lua/lua_ui.luac"], necessary.Keys.Order(StringComparer.Ordinal));

        using var bundleRequest = Run(player, WebRequest.GetAssetBundle(UpdateUrls.FileUrl(platformBase, necessary["asset/login.rbnd"])));
        var bundle = DownloadHandlerAssetBundle.GetContent(bundleRequest)!;
        try
        {
            Assert.Contains("asset/login/loginpanel.prefab", bundle.GetAllAssetNames());
        }
        finally
        {
            bundle.Unload(true);
        }

        // The header has to be set before Run sends the request. Run returns the same object, so
        // the using block below disposes it.
        var ranged = WebRequest.Get(platformBase + "lua/lua.luac");
        ranged.SetRequestHeader("Range", "bytes=10-");
        using (Run(player, ranged))
        {
            Assert.Equal(206, ranged.responseCode);
            Assert.Equal(File.ReadAllBytes(content + "/lua/lua.luac")[10..], ranged.downloadHandler!.data);
        }
    }

    /// <summary>Sends the request and runs frames until the loop delivers it, within a bounded real-time wait.</summary>
    private static WebRequest Run(HeadlessPlayer player, WebRequest request)
    {
        var operation = request.SendWebRequest();
        Assert.True(player.RunUntilReal(() => operation.isDone), $"{request.url} did not finish");
        Assert.True(request.result == WebRequestResult.Success, request.error);
        return request;
    }
}

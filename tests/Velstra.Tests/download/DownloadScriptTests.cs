/*
 * Runs both download paths from Lua: a direct HttpDownLoad queued as a thread event, and a file
 * handed to the silent downloader. The script only queues work and registers callbacks. The frames
 * run afterwards let the transfers finish, and the callbacks leave their arguments in Lua globals
 * that the C# side reads back.
 */
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.download;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because the managers are
/// registered on the shared AppFacade.Instance.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DownloadScriptTests : IDisposable
{
    readonly DownloadWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Scripts_queue_downloads_and_steer_the_silent_downloader()
    {
        using var log = new LogCapture();
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        lua.Start();
        var direct = _world.Serve("direct.bin", 3000);
        var silent = _world.Serve("silent.bin", 2048);
        Assert.True(lua.DoString($$"""
            local threads = Engine.GameObject.Find('GameManager'):GetComponent(Velstra.ThreadManager)
            local ev = Velstra.DownLoadThreadevent.New()
            ev.Key = 'UpdateDownload'
            ev.httpDownLoad = Velstra.HttpDownLoad.New('{{_world.Url("direct.bin")}}', '{{_world.DataPath}}direct.bin', 3, 1024, 'direct.bin', 100)
            ev.func = function(record) Direct = record.evName .. ' ' .. record.downLoadEnum .. ' ' .. record.size end
            CanDownLoad = threads:CanDownLoad()
            threads:AddEvent(ev)

            local silence = Velstra.LuaHelper.GetSilenceManager()
            silence:AddDownLoadFile('{{_world.Url("silent.bin")}}', 'silent.bin', 2, '{{DownloadWorld.Md5(silent)}}', true)
            silence:SetLuaCallBack(function(path, left) Silent = path .. '=' .. left end)
            silence.start_download_callback = function(path, size) Started = path .. ':' .. size end
            silence.is_can_down_necessary = true
            Pending = silence:GetDownLoadCount()
            """), string.Join("\n", log.Errors));

        // Both globals stay nil until their callbacks run, so this waits for both transfers,
        // whichever ends first.
        Assert.True(_world.Player.RunUntilReal(() => lua["Direct"] is string && lua["Silent"] is string));
        Assert.Equal(true, lua["CanDownLoad"]);
        // Counted inside the script, before any frame could finish the file; Lua numbers arrive as
        // doubles.
        Assert.Equal(1d, lua["Pending"]);
        Assert.Equal("UpdateDownload 1 3", lua["Direct"]);
        Assert.Equal("silent.bin:2", lua["Started"]);
        Assert.Equal("silent.bin=0", lua["Silent"]);
        Assert.Equal(direct, File.ReadAllBytes(_world.DataPath + "direct.bin"));
        Assert.Equal(silent, File.ReadAllBytes(_world.DataPath + "silent.bin"));
    }
}

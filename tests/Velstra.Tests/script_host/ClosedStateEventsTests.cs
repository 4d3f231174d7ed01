/*
 * Checks that network events and object storage results arriving after a script closed the Lua
 * state are drained without errors. The test first proves that delivery works, then lets a script
 * call Close on the LuaManager, and finally feeds the same two queues again while frames run.
 */
using Velstra.Tests.network;
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.script_host;

[Collection(ProcessStateCollection.Name)]
public sealed class ClosedStateEventsTests : IDisposable
{
    readonly NetWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Network_and_storage_results_after_a_script_closed_the_state_are_dropped_without_a_word()
    {
        AppFacade.Instance.AddManager<AliyunOssManager>(ManagerName.Oss);
        Assert.True(_world.Lua.DoString("""
            Stored = 0
            function StoredCount() return Stored end
            Engine.GameObject.Find('GameManager'):GetComponent(Velstra.AliyunOssManager):SetLuaCallBack(function() Stored = Stored + 1 end)
            """));
        NetworkManager.AddEvent(Protocal.Message, new ByteBuffer([1]));
        AliyunOssManager.AddCallBack(AliyunOssManager.CallbackFailed, "first");
        _world.WaitForEvents("104:01");
        // A count of 1 proves the callback was registered and reached, so the silence after
        // closing means something.
        using (var stored = _world.Lua.GetFunction("StoredCount")!)
            Assert.Equal(1, stored.Invoke<int>());

        // Capture starts just before the close and covers other threads too, so an error logged
        // off the test thread also counts.
        using var log = new LogCapture(allThreads: true);
        Assert.True(_world.Lua.DoString("""
            Engine.GameObject.Find('GameManager'):GetComponent(Velstra.LuaManager):Close()
            """));
        for (int i = 0; i < 3; i++)
        {
            NetworkManager.AddEvent(Protocal.Message, new ByteBuffer([2]));
            AliyunOssManager.AddCallBack(AliyunOssManager.CallbackFailed, "after close");
            // The queues must be emptied even though no script can receive their entries;
            // otherwise they would grow for as long as the process runs.
            _world.RunFrames(2);
        }
        Assert.Equal(0, Facade.Process.NetworkEvents.Count);
        Assert.True(Facade.Process.ObjectStorageResults.IsEmpty);
        Assert.Empty(log.Errors);
        Assert.DoesNotContain(log.Messages, m => m.Text.Contains(nameof(ObjectDisposedException), StringComparison.Ordinal));
        Assert.Null(AliyunOssManager.luaFunction);
    }
}

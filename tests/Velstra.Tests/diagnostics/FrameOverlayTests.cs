/*
 * Exercises FrameOverlay, which shows what a frame costs in time, Lua memory and .NET allocations,
 * inside a headless player. NewOverlay builds a hidden overlay, a test shows it, and running
 * frames renews its figures once per refresh interval. AppConst.isDebug decides whether it may be
 * shown at all, so the tests set that process-wide switch themselves and Dispose restores it.
 */
using Engine;
using Velstra.Lua;
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.diagnostics;

[Collection(ProcessStateCollection.Name)]
public sealed class FrameOverlayTests : IDisposable
{
    readonly HeadlessPlayer _player = new();
    readonly bool _debug = AppConst.isDebug;

    public void Dispose()
    {
        AppConst.isDebug = _debug;
        _player.Dispose();
    }

    /// <summary>Runs a piece of work in every update phase.</summary>
    sealed class Worker : ScriptBehaviour
    {
        /// <summary>
        /// Null until a test sets it, so one worker serves for both the idle and the busy
        /// measurement.
        /// </summary>
        public Action? work;

        protected override void Update() => work?.Invoke();
    }

    static FrameOverlay NewOverlay(LuaState? lua = null)
    {
        var overlay = new GameObject("Overlay").AddComponent<FrameOverlay>();
        overlay.lua = lua;
        // The figures change only at a refresh, so the 12 frames run before a reading have to span
        // at least one interval.
        overlay.refreshSeconds = 0.1f;
        return overlay;
    }

    [Fact]
    public void The_figures_follow_the_work_of_scripts_and_of_the_host()
    {
        AppConst.isDebug = true;
        using var lua = new LuaState();
        // The tables stay reachable through the global kept, so collection cannot free them and
        // Lua memory must grow with each call.
        lua.DoString("kept = {} function work() for i = 1, 2000 do kept[#kept + 1] = { i } end end");
        var overlay = NewOverlay(lua);
        var worker = new GameObject("Worker").AddComponent<Worker>();
        Assert.True(overlay.Show());

        _player.RunFrames(12);
        // Copied out because the overlay overwrites its figures at the next refresh.
        var idle = (overlay.luaMsPerFrame, overlay.luaGarbagePerFrame, overlay.allocatedPerFrame, overlay.luaBytes);
        Assert.Equal(0, idle.luaMsPerFrame);
        Assert.True(idle.luaGarbagePerFrame < 1024, $"idle Lua garbage {idle.luaGarbagePerFrame} B/frame");
        Assert.True(idle.allocatedPerFrame < 64_000, $"idle .NET allocations {idle.allocatedPerFrame} B/frame");
        Assert.Contains("lua mem", overlay.text);

        // Storing the array in a captured variable that is used again after the run keeps its
        // allocation from being optimised away.
        byte[]? sink = null;
        worker.work = () =>
        {
            lua.DoString("work()");
            sink = new byte[100_000];
        };
        _player.RunFrames(12);
        GC.KeepAlive(sink);
        // 2,000 small tables a frame are well over 40 KiB of Lua memory, kept.
        Assert.True(overlay.luaGarbagePerFrame > 40_000, $"busy Lua garbage {overlay.luaGarbagePerFrame} B/frame");
        // Twelve busy frames have run but only six frames' worth, 240,000 bytes, is asked for, so
        // a figure taken some frames ago can still pass.
        Assert.True(overlay.luaBytes > idle.luaBytes + 6 * 40_000, $"Lua memory {idle.luaBytes} -> {overlay.luaBytes}");
        Assert.True(overlay.luaMsPerFrame > 0, "time in Lua is counted");
        Assert.True(overlay.allocatedPerFrame >= 100_000, $"busy .NET allocations {overlay.allocatedPerFrame} B/frame");
        Assert.True(overlay.frameMs > 0 && overlay.costMs > 0 && overlay.costMs < overlay.frameMs);

        overlay.Hide();
        // Showing the overlay turns on the timing of Lua calls, and hiding it has to turn that off
        // again.
        Assert.False(lua.TimesCalls);
    }

    [Fact]
    public void Between_refreshes_the_overlay_allocates_nothing()
    {
        AppConst.isDebug = true;
        using var lua = new LuaState();
        var overlay = NewOverlay(lua);
        // With this interval no refresh falls due, which leaves only the overlay's per-frame work
        // to be measured.
        overlay.refreshSeconds = float.MaxValue;
        _player.RunFrames(3);
        long hidden = AllocatedOver(200);
        overlay.Show();
        _player.RunFrames(3);
        // The player may allocate by itself, so the hidden run is the baseline and the shown run
        // must equal it exactly.
        Assert.Equal(hidden, AllocatedOver(200));
    }

    long AllocatedOver(int frames)
    {
        // This counter covers the calling thread alone, so allocations on other threads do not
        // disturb the comparison.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _player.RunFrames(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void F3_switches_the_overlay_in_development_builds_and_release_builds_refuse_it(bool development)
    {
        AppConst.isDebug = development;
        var overlay = NewOverlay();
        var view = overlay.transform.Find(FrameOverlay.ViewName)!.gameObject;
        Assert.False(view.activeSelf);

        // In development the states run shown, hidden, shown. In release the key changes nothing
        // and Show returns false.
        PressF3();
        Assert.Equal(development, overlay.isShown);
        Assert.Equal(development, view.activeSelf);
        PressF3();
        Assert.False(overlay.isShown);
        Assert.Equal(development, overlay.Show());
        Assert.Equal(development, view.activeSelf);
    }

    void PressF3()
    {
        _player.input.PressKey(KeyCode.F3);
        _player.RunFrame();
        // The frame after the release lets the player see the key up; otherwise the next call
        // would look like a key still held.
        _player.input.ReleaseKey(KeyCode.F3);
        _player.RunFrame();
    }
}

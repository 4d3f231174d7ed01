using BenchmarkDotNet.Attributes;
using Engine;
using Velstra.Lua;

namespace Velstra.Benchmarks;

/// <summary>
/// One frame of a small game (a script called from Update that allocates, over a canvas of 100 images) with the
/// frame overlay hidden, beside the same frame with it shown: the difference is the overlay's cost (target: under
/// 0.2 ms), its text and graph refreshed every 15th frame as at 60 frames a second.
/// </summary>
[MemoryDiagnoser]
public class FrameOverlayBenchmarks
{
    HeadlessPlayer _player = null!;
    LuaState _lua = null!;
    bool _debug;

    /// <summary>Both rows in one run: hidden is the baseline.</summary>
    [Params(false, true)]
    public bool overlayShown { get; set; }

    sealed class ScriptUpdate : ScriptBehaviour
    {
        public LuaState? lua;

        protected override void Update() => lua?.DoString("local t = {} for i = 1, 50 do t[i] = { i } end", "update");
    }

    [GlobalSetup]
    public void Setup()
    {
        _debug = AppConst.isDebug;
        AppConst.isDebug = true;
        _player = new HeadlessPlayer();
        _lua = new LuaState();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        for (int i = 0; i < 100; i++)
        {
            var image = new GameObject("image " + i).AddComponent<RectTransform>();
            image.SetParent(canvas.transform, false);
            image.anchoredPosition = new Vector2(i % 10 * 30f, i / 10 * 30f);
            image.sizeDelta = new Vector2(25f, 25f);
            image.gameObject.AddComponent<Image>();
        }
        new GameObject("game").AddComponent<ScriptUpdate>().lua = _lua;
        var overlay = new GameObject("Overlay").AddComponent<FrameOverlay>();
        overlay.lua = _lua;
        if (overlayShown) overlay.Show();
        _player.RunFrames(30);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _player.Dispose();
        _lua.Dispose();
        AppConst.isDebug = _debug;
    }

    [Benchmark(Description = "one frame")]
    public void Frame() => _player.RunFrame();
}

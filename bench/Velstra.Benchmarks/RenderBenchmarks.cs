using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Raylib;
using Velstra.TestSupport;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Velstra.Benchmarks;

/// <summary>
/// Drawing one frame of a canvas with 2,000 or 8,000 images and 200 texts in a real window (run under xvfb-run): the
/// engine's own CPU time to build the canvas's vertex and index arrays (no GL call), the frame submitted when the
/// canvas changed (build, upload, draw), when it did not (with and without the canvas update every frame runs; drawn
/// from the last build), the same with presenting, and
/// as the floors, the same number of quads handed to Raylib's batch directly, and the same quads from arrays built
/// once, uploaded whole into one vertex buffer and drawn in one call.
/// </summary>
[MemoryDiagnoser]
public class RenderBenchmarks
{
    const int Texts = 200;

    [Params(2_000, 8_000)]
    public int Images;

    WindowedPlayer _player = null!;
    RaylibGraphics _graphics = null!;
    Canvas _canvas = null!;
    Image _changing = null!;
    readonly CanvasMeshes _engineOnly = new();
    uint _textureId;
    int _quads;
    RawQuadArrays _raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        _player = new WindowedPlayer(new WindowOptions { Width = 1280, Height = 720, Title = "render benchmark" });
        _graphics = (RaylibGraphics)GraphicsBackend.current;
        var texture = new Engine.Texture2D(32, 32);
        var white = new Color[32 * 32];
        Array.Fill(white, Color.white);
        texture.SetPixels(white);
        texture.Apply();
        Sprite sprite = Sprite.Create(texture, new Rect(0f, 0f, 32f, 32f), new Vector2(0.5f, 0.5f));

        var canvasObject = new GameObject("Canvas");
        _canvas = canvasObject.AddComponent<Canvas>();
        for (int i = 0; i < Images; i++)
        {
            Image image = UiPlacement.Place<Image>(canvasObject.transform, "image", i % 50 * 25f, i / 50 * 17f, 20f, 15f);
            image.sprite = sprite;
            image.color = Color.HSVToRGB(i % 50 / 50f, 0.6f, 0.9f);
        }
        Font font = Font.CreateDynamicFontFromOSFont("Noto Sans CJK SC", 16);
        for (int i = 0; i < Texts; i++)
        {
            Text t = UiPlacement.Place<Text>(canvasObject.transform, "text", i % 10 * 120f, 400f + i / 10 * 15f, 110f, 30f);
            t.font = font;
            t.fontSize = 14;
            t.text = $"Label {i}: 你好 world";
        }
        _changing = canvasObject.GetComponentsInChildren<Image>()[0];
        Canvas.ForceUpdateCanvases();
        foreach (CanvasRenderer r in canvasObject.GetComponentsInChildren<CanvasRenderer>()) _quads += r.indices.Length / 6;
        _textureId = GpuTexture.Sampled(texture);
        _raw = new RawQuadArrays(_quads, 1280, 720);
        // First frame: uploads and program set-up happen here, not in the measured ones.
        RL.BeginDrawing();
        _graphics.RenderFrame();
        RL.EndDrawing();
        RL.BeginDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RL.EndDrawing();
        _raw.Dispose();
        _engineOnly.Dispose();
        _player.Dispose();
    }

    [Benchmark(Description = "engine CPU only: build the canvas's arrays")]
    public bool BuildArrays()
    {
        _engineOnly.Invalidate();
        return _engineOnly.Build(_canvas, Matrix4x4.identity, overlay: true);
    }

    [Benchmark(Description = "one image recoloured: canvas update, build, upload and draw")]
    public void SubmitChanged()
    {
        _changing.color = _changing.color == Color.white ? Color.gray : Color.white;
        Canvas.ForceUpdateCanvases();
        _graphics.RenderFrame();
    }

    // every frame runs the canvas update, so this is what the recoloured frame is to be compared with
    [Benchmark(Description = "nothing changed: canvas update, then submit")]
    public void UpdateAndSubmitUnchanged()
    {
        Canvas.ForceUpdateCanvases();
        _graphics.RenderFrame();
    }

    [Benchmark(Description = "submit one frame, the canvas unchanged")]
    public void Submit() => _graphics.RenderFrame();

    [Benchmark(Description = "submit and present one frame, the canvas unchanged")]
    public void SubmitAndPresent()
    {
        _graphics.RenderFrame();
        RL.EndDrawing();
        RL.BeginDrawing();
    }

    [Benchmark(Description = "the same quads from arrays built once: one vertex-buffer upload, one draw call")]
    public void RawQuadsOneUpload() => _raw.UploadAndDraw(_textureId);

    [Benchmark(Baseline = true, Description = "as many quads as the canvas draws, straight into Raylib's batch")]
    public void RawQuads()
    {
        Rlgl.Begin(0x0007);
        Rlgl.SetTexture(_textureId);
        for (int i = 0; i < _quads; i++)
        {
            float x = i % 50 * 25f, y = i / 50 % 40 * 17f;
            Rlgl.Color4ub(200, 120, 80, 255);
            Rlgl.TexCoord2f(0f, 0f);
            Rlgl.Vertex2f(x, y);
            Rlgl.TexCoord2f(1f, 0f);
            Rlgl.Vertex2f(x + 20f, y);
            Rlgl.TexCoord2f(1f, 1f);
            Rlgl.Vertex2f(x + 20f, y + 15f);
            Rlgl.TexCoord2f(0f, 1f);
            Rlgl.Vertex2f(x, y + 15f);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
    }
}

using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Raylib;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Velstra.Benchmarks;

/// <summary>
/// Drawing one frame of a canvas with 2,000 images and 200 texts in a real window (run under xvfb-run): the
/// engine's submission into Raylib's batch (target under 2 ms of CPU), the same with presenting the frame, and
/// as the floor, the same number of quads handed to Raylib directly.
/// </summary>
[MemoryDiagnoser]
public class RenderBenchmarks
{
    const int Images = 2_000;
    const int Texts = 200;

    WindowedPlayer _player = null!;
    RaylibGraphics _graphics = null!;
    uint _textureId;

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
        canvasObject.AddComponent<Canvas>();
        for (int i = 0; i < Images; i++)
        {
            Image image = CanvasLayout.Place<Image>(canvasObject.transform, "image", i % 50 * 25f, i / 50 * 17f, 20f, 15f);
            image.sprite = sprite;
            image.color = Color.HSVToRGB(i % 50 / 50f, 0.6f, 0.9f);
        }
        Font font = Font.CreateDynamicFontFromOSFont("Noto Sans CJK SC", 16);
        for (int i = 0; i < Texts; i++)
        {
            Text t = CanvasLayout.Place<Text>(canvasObject.transform, "text", i % 10 * 120f, 400f + i / 10 * 15f, 110f, 30f);
            t.font = font;
            t.fontSize = 14;
            t.text = $"Label {i}: 你好 world";
        }
        Canvas.ForceUpdateCanvases();
        _textureId = GpuTexture.Sampled(texture);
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
        _player.Dispose();
    }

    [Benchmark(Description = "submit one frame: 2,000 images + 200 texts")]
    public void Submit() => _graphics.RenderFrame();

    [Benchmark(Description = "submit and present one frame")]
    public void SubmitAndPresent()
    {
        _graphics.RenderFrame();
        RL.EndDrawing();
        RL.BeginDrawing();
    }

    [Benchmark(Baseline = true, Description = "2,000 quads straight into Raylib's batch")]
    public void RawQuads()
    {
        Rlgl.Begin(0x0007);
        Rlgl.SetTexture(_textureId);
        for (int i = 0; i < Images; i++)
        {
            float x = i % 50 * 25f, y = i / 50 * 17f;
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

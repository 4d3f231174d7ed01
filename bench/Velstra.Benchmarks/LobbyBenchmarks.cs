using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Raylib;
using Velstra.Client.Gallery;
using Velstra.TestSupport;
using RL = Raylib_cs.Raylib;

namespace Velstra.Benchmarks;

/// <summary>
/// One whole frame (every phase, drawing submitted to the GPU, no present) of the lobby beside one of the UI
/// gallery, in a real window (run under xvfb-run). The lobby is a rich-text chat of 200 lines with links and 100
/// inline pictures in a clipped viewport, with buttons; target: its CPU time per frame at most 2× the gallery's.
/// Also timed: the lobby frame in which a chat line arrives (the whole chat text is rebuilt).
/// </summary>
[MemoryDiagnoser]
public class LobbyBenchmarks
{
    const int ChatLines = 200;
    const int Pictures = 100;

    WindowedPlayer _player = null!;
    LinkImageText _chat = null!;
    readonly Queue<string> _lines = new();
    readonly StringBuilder _text = new();
    int _arrived;

    [GlobalSetup(Targets = [nameof(GalleryFrame)])]
    public void SetupGallery()
    {
        Open();
        UIGallery.Build();
        Settle();
    }

    [GlobalSetup(Targets = [nameof(LobbyFrame), nameof(LobbyFrameWithNewLine)])]
    public void SetupLobby()
    {
        Open();
        var texture = new Engine.Texture2D(32, 32);
        var pixels = new Color32[32 * 32];
        Array.Fill(pixels, new Color32(210, 40, 190, 255));
        texture.SetPixels32(pixels);
        texture.Apply();
        Sprite gem = Sprite.Create(texture, new Rect(0f, 0f, 32f, 32f), new Vector2(0.5f, 0.5f));

        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        UiPlacement.Place<Image>(canvasObject.transform, "background", 0f, 0f, 1280f, 720f).color = new Color(0.08f, 0.1f, 0.16f, 1f);
        var viewport = UiPlacement.Place<Image>(canvasObject.transform, "viewport", 40f, 60f, 840f, 560f);
        viewport.color = new Color(0.12f, 0.14f, 0.22f, 1f);
        viewport.gameObject.AddComponent<RectMask2D>();
        _chat = UiPlacement.Place<LinkImageText>(viewport.transform, "chat", 20f, 0f, 800f, 7000f);
        _chat.fontSize = 22;
        _chat.verticalOverflow = VerticalWrapMode.Overflow;
        _chat.funLoadSprite = (image, name, size) => image.sprite = gem;
        _chat.AddClickListener(_ => { });
        for (int i = 0; i < ChatLines; i++) _lines.Enqueue(Line(i));
        ShowChat();
        for (int i = 0; i < 4; i++)
        {
            var button = UiPlacement.Place<Image>(canvasObject.transform, "button " + i, 920f, 500f - i * 100f, 300f, 72f);
            button.color = new Color(0.2f, 0.55f, 0.9f, 1f);
            button.gameObject.AddComponent<LuaButtonListener>();
            Text caption = UiPlacement.Place<Text>(button.transform, "caption", 0f, 0f, 300f, 72f);
            caption.text = "Button " + i;
            caption.fontSize = 26;
            caption.alignment = TextAnchor.MiddleCenter;
        }
        Settle();
    }

    // Every other line has a link and a picture: 100 of each in 200 lines.
    static string Line(int i) => i % 2 == 0
        ? $"<color=#FFD250><a href=player:{i}>Player{i}</a></color>: found a <quad name=gem size=24 width=1 /> near gate {i}"
        : $"System: message number {i} for everybody in the lobby";

    void ShowChat()
    {
        _text.Clear();
        foreach (string line in _lines) _text.Append(line).Append('\n');
        _chat.text = _text.ToString();
    }

    void Open()
    {
        _player = new WindowedPlayer(new WindowOptions { Width = 1280, Height = 720, Title = "lobby benchmark" });
        Application.targetFrameRate = -1;
    }

    // First frames: uploads, glyphs and picture loads happen here, not in the measured ones.
    void Settle()
    {
        for (int i = 0; i < 3; i++)
        {
            RL.BeginDrawing();
            _player.loop.RunFrame();
            RL.EndDrawing();
        }
        RL.BeginDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RL.EndDrawing();
        _player.Dispose();
    }

    [Benchmark(Baseline = true, Description = "UI gallery frame")]
    public void GalleryFrame() => _player.loop.RunFrame();

    [Benchmark(Description = "lobby frame: 200 chat lines, 100 pictures")]
    public void LobbyFrame() => _player.loop.RunFrame();

    [Benchmark(Description = "lobby frame in which a chat line arrives")]
    public void LobbyFrameWithNewLine()
    {
        _lines.Dequeue();
        _lines.Enqueue(Line(ChatLines + _arrived++ * 2));
        ShowChat();
        _player.loop.RunFrame();
    }
}

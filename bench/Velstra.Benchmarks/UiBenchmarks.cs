/*
 * Times two separate things: updating and listing a large canvas, and generating one long text
 * without a canvas. Setup builds both and runs each once, so first-time work stays out of the
 * measurements. The rebuild benchmarks mark graphics dirty and then force the update that does the
 * work, while BuildDrawList uses the canvas as the last update left it.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Velstra.TestSupport;

namespace Velstra.Benchmarks;

/// <summary>
/// A canvas of 2,000 images and 200 texts: the canvas update when a few graphics changed (only those rebuild) and when
/// all did, and building one frame's draw list alone. Text: generating the mesh of 10,000 characters with the glyphs
/// cached (target under 1 ms), beside copying the same number of vertices, the floor any generator pays.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    const int Images = 2_000;
    const int Texts = 200;
    const int TextCharacters = 10_000;

    HeadlessPlayer _player = null!;
    Image[] _images = null!;
    Text[] _texts = null!;
    TextGenerator _generator = null!;
    TextGenerationSettings _settings;
    string _longText = "";
    UIVertex[] _copySource = null!;
    UIVertex[] _copyTarget = null!;

    [GlobalSetup]
    public void Setup()
    {
        _player = new HeadlessPlayer();
        var canvasObject = new GameObject("Canvas");
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        _images = new Image[Images];
        // 50 columns by 40 rows: image 51 sits at (25, 17). The 20 × 15 size is smaller than the
        // 25 × 17 spacing, so images do not overlap each other.
        for (int i = 0; i < Images; i++) _images[i] = UiPlacement.Place<Image>(canvas.transform, $"image {i}", i % 50 * 25f, i / 50 * 17f, 20f, 15f);
        _texts = new Text[Texts];
        for (int i = 0; i < Texts; i++)
        {
            // 10 columns by 20 rows, laid over the same area as the images: text 11 sits at (120,
            // 34).
            Text t = UiPlacement.Place<Text>(canvas.transform, $"text {i}", i % 10 * 120f, i / 10 * 34f, 110f, 30f);
            t.text = $"Label {i}: 你好 world";
            _texts[i] = t;
        }
        Canvas.ForceUpdateCanvases();

        var sb = new StringBuilder();
        while (sb.Length < TextCharacters) sb.Append("The quick brown fox jumps over the lazy dog. 你好，世界！ ");
        // The loop stops only after passing the target length, so the text is cut to exactly
        // 10,000 characters.
        _longText = sb.ToString(0, TextCharacters);
        _generator = new TextGenerator();
        // Lines wrap at 800 units, and vertical overflow lets them run past the height of 600, so
        // the text is not cut off there.
        _settings = new TextGenerationSettings
        {
            color = Color.white, fontSize = 18, lineSpacing = 1f, richText = true, scaleFactor = 1f,
            horizontalOverflow = HorizontalWrapMode.Wrap, verticalOverflow = VerticalWrapMode.Overflow,
            generationExtents = new Vector2(800f, 600f), pivot = new Vector2(0.5f, 0.5f),
        };
        // Uses the same text and settings as GenerateText, so the glyphs are already cached when
        // timing starts.
        _generator.Populate(_longText, _settings);
        // Four vertices per character: 10,000 characters make 40,000. The contents stay at their
        // defaults, as only the amount copied matters.
        _copySource = new UIVertex[TextCharacters * 4];
        _copyTarget = new UIVertex[TextCharacters * 4];
    }

    [GlobalCleanup]
    public void Cleanup() => _player.Dispose();

    [Benchmark(Description = "canvas update, 20 of 2,200 graphics dirty")]
    public void RebuildFewDirty()
    {
        // A stride of 97 spreads the 20 images over the canvas; the last index is 19 * 97 = 1843,
        // within the 2,000.
        for (int i = 0; i < 20; i++) _images[i * 97].SetVerticesDirty();
        Canvas.ForceUpdateCanvases();
    }

    [Benchmark(Description = "canvas update, all 2,200 graphics dirty")]
    public void RebuildAllDirty()
    {
        foreach (Image image in _images) image.SetVerticesDirty();
        foreach (Text text in _texts)
        {
            // The text itself has not changed, so its cached layout is dropped to make the update
            // generate it again.
            text.cachedTextGenerator.Invalidate();
            text.SetVerticesDirty();
        }
        Canvas.ForceUpdateCanvases();
    }

    [Benchmark(Description = "draw list of one frame, 2,200 graphics")]
    public void BuildDrawList() => Canvas.BuildDrawLists();

    [Benchmark(Baseline = true, Description = "copy 40,000 vertices")]
    public void CopyVertices() => _copySource.AsSpan().CopyTo(_copyTarget);

    [Benchmark(Description = "text mesh, 10,000 characters, glyphs cached")]
    public int GenerateText()
    {
        // Without this, Populate would be asked for the same text and settings as last time and
        // could reuse its earlier result.
        _generator.Invalidate();
        _generator.Populate(_longText, _settings);
        return _generator.vertexCount;
    }
}

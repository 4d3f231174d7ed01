using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using SkiaSharp;

namespace Engine.Tests.Assets;

/// <summary>Small source files of every asset kind, and bundles built from them with the tools' writer.</summary>
internal static class BundleSources
{
    public const string FontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>Bytes that are not valid UTF-8, to show text assets keep data byte for byte.</summary>
    public static readonly byte[] RawBytes = [0x1B, 0x4C, 0x4A, 0x02, 0xFF, 0x00, 0xFE, 0x0A, 0x0D];

    /// <summary>A unique bundle name, so tests running side by side never load "the same" bundle.</summary>
    public static string UniqueName(string folder = "asset") => $"{folder}/t{Guid.NewGuid():N}.rbnd";

    /// <summary>
    /// A source folder for one bundle: ui/Button.png (4x2, top row red, bottom row blue) with sprite settings,
    /// ui/Panel.prefab (a template naming that sprite), data/Map.bytes (raw), data/Notes.txt, fonts/Sans.ttf, sound/Click.wav (1 s mono 8 kHz), mat/Gray.mat,
    /// UI/Gray.vert and .frag.
    /// </summary>
    public static void WriteEveryKind(string folder)
    {
        Write(folder, "ui/Button.png", Png(4, 2, (x, y) => y == 0 ? SKColors.Red : SKColors.Blue));
        Write(folder, "ui/Button.sprite.json", """{"rect":[1,0,3,2],"pivot":[0,1],"border":[1,0,1,0],"pixelsPerUnit":50}"""u8.ToArray());
        Write(folder, "data/Map.bytes", RawBytes);
        Write(folder, "data/Notes.txt", Encoding.UTF8.GetBytes("\uFEFFhello 世界"));
        Write(folder, "fonts/Sans.ttf", File.ReadAllBytes(FontFile));
        Write(folder, "sound/Click.wav", Wav(channels: 1, rate: 8000, samples: 8000));
        Write(folder, "mat/Gray.mat", """
            {"shader":"UI/Gray","floats":{"_Amount":0.25},"colors":{"_Color":[1,0.5,0,1]},
             "textures":{"_MainTex":"asset/test/ui/button.png"}}
            """u8.ToArray());
        Write(folder, "ui/Panel.prefab", PanelTemplate());
        Write(folder, "UI/Gray.vert", "void main() { gl_Position = vec4(0.0); }"u8.ToArray());
        Write(folder, "UI/Gray.frag", "void main() { gl_FragColor = vec4(1.0); }"u8.ToArray());
    }

    /// <summary>A template "Panel" with a child "Icon" whose <see cref="SpriteHolder"/> names the button sprite.</summary>
    static byte[] PanelTemplate()
    {
        ComponentRegistry.Default.Register<SpriteHolder>();
        var panel = new GameObject("Panel");
        var icon = new GameObject("Icon");
        icon.transform.SetParent(panel.transform);
        var sprite = Sprite.Create(new Texture2D(1, 1), new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f));
        icon.AddComponent<SpriteHolder>().sprite = sprite;
        return ObjectTreeWriter.WriteTemplate(panel, "Panel.prefab", new Namer(sprite, "asset/test/ui/button.png"));
    }

    sealed class Namer(Object asset, string name) : IAssetNamer
    {
        public string? GetAssetName(Object candidate) => ReferenceEquals(candidate, asset) ? name : null;
    }

    public static byte[] Build(string folder, string bundleName, string namePrefix)
    {
        var writer = new AssetBundleWriter(bundleName);
        BundleSourceFolder.AddTo(writer, folder, namePrefix);
        return writer.ToArray();
    }

    public static string BuildEveryKind(TempFolder temp, string bundleName)
    {
        var source = temp.Combine("src");
        WriteEveryKind(source);
        var file = temp.Combine("bundle.rbnd");
        File.WriteAllBytes(file, Build(source, bundleName, "asset/test"));
        return file;
    }

    public static void Write(string folder, string relative, byte[] data)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }

    public static byte[] Png(int width, int height, Func<int, int, SKColor> color)
    {
        using var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                bitmap.SetPixel(x, y, color(x, y));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static byte[] Wav(int channels, int rate, int samples) => WavFile.Encode(new float[samples * channels], channels, rate);

    /// <summary>A zip laid out by hand: an index text and entries, for files the writer would never make.</summary>
    public static byte[] RawZip(string? index, params (string Name, byte[] Data)[] entries)
    {
        var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            if (index is not null) Add(zip, "index.json", Encoding.UTF8.GetBytes(index));
            foreach (var (name, data) in entries) Add(zip, name, data);
        }
        return memory.ToArray();
    }

    /// <summary>
    /// Rewrites the uncompressed size of the zip's last entry in both headers, as a zip bomb does to hide how
    /// much data inflates from it.
    /// </summary>
    public static byte[] WithDeclaredSizeOfLastEntry(byte[] zip, int size)
    {
        var patched = (byte[])zip.Clone();
        var span = patched.AsSpan();
        int local = span.LastIndexOf("PK\u0003\u0004"u8), central = span.LastIndexOf("PK\u0001\u0002"u8);
        BinaryPrimitives.WriteInt32LittleEndian(span[(local + 22)..], size);
        BinaryPrimitives.WriteInt32LittleEndian(span[(central + 24)..], size);
        return patched;
    }

    static void Add(ZipArchive zip, string name, byte[] data)
    {
        using var stream = zip.CreateEntry(name).Open();
        stream.Write(data);
    }
}

/// <summary>A component that refers to an asset, as images refer to their sprite.</summary>
public sealed class SpriteHolder : Component
{
    public Sprite? sprite;
}

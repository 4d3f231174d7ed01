using Engine;
using SkiaSharp;

namespace Velstra.Tools.Tests;

/// <summary>
/// A small bundle source folder: UI bundles (login's template names an icon of common), a map bundle, built-in
/// resources, and a folder the rule does not read.
/// </summary>
internal static class BundleSourceTree
{
    public static string Create(TempFolder scratch, string folder = "src")
    {
        scratch.File(folder + "/asset/common/icons/Ok.png", Png());
        scratch.File(folder + "/asset/common/Strings.txt", "ok=OK");
        scratch.File(folder + "/asset/login/LoginPanel.prefab", LoginPanel());
        scratch.File(folder + "/asset/fonts/readme.txt", "fonts come later");
        scratch.File(folder + "/mapasset/1001/1001.bytes", new byte[] { 1, 0, 0, 1 });
        scratch.File(folder + "/resources/sound/Beep.txt", "beep");
        scratch.File(folder + "/lua/Main.lua", "-- not a bundle root");
        return scratch.Root + folder;
    }

    /// <summary>A template whose <see cref="IconHolder"/> names the icon of the common bundle by its full name.</summary>
    static byte[] LoginPanel()
    {
        ComponentRegistry.Default.Register<IconHolder>();
        var panel = new GameObject("LoginPanel");
        var icon = Sprite.Create(new Texture2D(1, 1), new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f));
        panel.AddComponent<IconHolder>().icon = icon;
        var bytes = ObjectTreeWriter.WriteTemplate(panel, "LoginPanel.prefab", new Namer(icon, "asset/common/icons/ok.png"));
        Engine.Object.DestroyImmediate(panel);
        return bytes;
    }

    sealed class Namer(Engine.Object asset, string name) : IAssetNamer
    {
        public string? GetAssetName(Engine.Object candidate) => ReferenceEquals(candidate, asset) ? name : null;
    }

    public static byte[] Png()
    {
        using var bitmap = new SKBitmap(2, 2);
        bitmap.Erase(SKColors.Green);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}

/// <summary>A component that refers to a sprite asset, as images do.</summary>
public sealed class IconHolder : Component
{
    public Sprite? icon;
}

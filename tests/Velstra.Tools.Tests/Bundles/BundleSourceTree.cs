using SkiaSharp;

namespace Velstra.Tools.Tests;

/// <summary>
/// A small bundle source folder: UI bundles (login's template names an icon of common), a map bundle, built-in
/// resources, and a folder the rule does not read.
/// </summary>
internal static class BundleSourceTree
{
    public static string Create(Scratch scratch, string folder = "src")
    {
        scratch.File(folder + "/asset/common/icons/Ok.png", Png());
        scratch.File(folder + "/asset/common/Strings.txt", "ok=OK");
        scratch.File(folder + "/asset/login/LoginPanel.prefab",
            """{"name":"LoginPanel","components":[{"type":"Image","sprite":{"$asset":"asset/common/icons/ok.png"}}]}""");
        scratch.File(folder + "/asset/fonts/readme.txt", "fonts come later");
        scratch.File(folder + "/mapasset/1001/1001.bytes", new byte[] { 1, 0, 0, 1 });
        scratch.File(folder + "/resources/sound/Beep.txt", "beep");
        scratch.File(folder + "/lua/Main.lua", "-- not a bundle root");
        return scratch.Root + folder;
    }

    public static byte[] Png()
    {
        using var bitmap = new SKBitmap(2, 2);
        bitmap.Erase(SKColors.Green);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}

namespace Velstra.Tools;

internal static class ContentCopy
{
    /// <summary>Copies the files below <paramref name="folder"/> under their names, with a progress bar over the bytes.</summary>
    public static void CopyAll(IReadOnlyList<ContentFile> files, string folder, ToolContext context, string title)
    {
        var total = files.Sum(file => new FileInfo(file.FullPath).Length);
        context.WithProgress(title, total, step =>
        {
            foreach (var file in files)
            {
                var target = folder + file.Name;
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file.FullPath, target, overwrite: true);
                step(new FileInfo(target).Length);
            }
        });
    }
}

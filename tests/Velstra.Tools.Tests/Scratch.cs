namespace Velstra.Tools.Tests;

/// <summary>A fresh folder under the system temp folder, removed with everything in it on dispose.</summary>
public sealed class Scratch : IDisposable
{
    public Scratch()
    {
        Root = Path.Combine(Path.GetTempPath(), "velstra-tools-test-" + Guid.NewGuid().ToString("N")) + "/";
        Directory.CreateDirectory(Root);
    }

    /// <summary>Ends with "/".</summary>
    public string Root { get; }

    public string File(string relative, byte[] content)
    {
        var path = Root + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, content);
        return path;
    }

    public string File(string relative, string content) => File(relative, System.Text.Encoding.UTF8.GetBytes(content));

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

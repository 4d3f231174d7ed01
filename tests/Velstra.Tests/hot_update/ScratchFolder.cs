namespace Velstra.Tests;

/// <summary>A fresh folder under the system temp folder, removed with everything in it on dispose.</summary>
internal sealed class ScratchFolder : IDisposable
{
    public ScratchFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "velstra-test-" + Guid.NewGuid().ToString("N")) + "/";
        Directory.CreateDirectory(Root);
    }

    /// <summary>Ends with "/", like the data path.</summary>
    public string Root { get; }

    public string File(string relative, byte[] content)
    {
        var path = Root + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, content);
        return path;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

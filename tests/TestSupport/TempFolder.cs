using System.Text;

namespace Velstra.TestSupport;

/// <summary>A fresh folder under the system temp folder, removed with everything in it on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velstra-tests", Guid.NewGuid().ToString("N"));
        Root = Path + "/";
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary><see cref="Path"/> ending with "/", like the data path.</summary>
    public string Root { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// <summary>Writes <paramref name="content"/> at <paramref name="relative"/>, making its folders; returns the file's path.</summary>
    public string File(string relative, byte[] content)
    {
        var path = Root + relative;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, content);
        return path;
    }

    /// <summary>Writes <paramref name="content"/> as UTF-8 (no byte-order mark).</summary>
    public string File(string relative, string content) => File(relative, Encoding.UTF8.GetBytes(content));

    public void Dispose()
    {
        // A file still held open by a process under test must not turn a passing test into a failure.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

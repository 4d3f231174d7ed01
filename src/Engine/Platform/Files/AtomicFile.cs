using System.Collections.Concurrent;
using System.Text;

namespace Engine;

/// <summary>
/// Files that must be whole or absent after a crash (state files, settings, tool outputs): written to a temporary
/// file beside the target, flushed to disk, then renamed over it. Writes of one path are serialised.
/// </summary>
public static class AtomicFile
{
    static readonly ConcurrentDictionary<string, object> s_gates = new(StringComparer.Ordinal);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes) => Write(path, stream => stream.Write(bytes));

    /// <summary>Replaces <paramref name="path"/> with what <paramref name="write"/> puts into the stream; on failure the old file stays.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        var full = Path.GetFullPath(path);
        lock (s_gates.GetOrAdd(full, static _ => new object()))
        {
            var temporary = full + ".tmp";
            try
            {
                using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    write(stream);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temporary, full, overwrite: true);
            }
            catch
            {
                TryDelete(temporary);
                throw;
            }
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}

/*
 * Serves a request from the local disk: it checks the path, announces the length and then has
 * WebTransport copy the stream, turning missing or unreadable files into outcomes.
 */
namespace Engine;

/// <summary>Reads a local file for <c>file://</c> URLs and absolute paths.</summary>
internal static class FileTransport
{
    public static async Task<WebTransferOutcome> RunAsync(WebRequest request, string path, CancellationToken token)
    {
        if (Directory.Exists(path)) return WebTransferOutcome.NotFound($"\"{path}\" is a folder, not a file");
        if (!File.Exists(path)) return WebTransferOutcome.NotFound($"File not found: {path}");
        try
        {
            // A buffer size of 1 turns off FileStream's own buffering; the share flags let others
            // write or delete the file meanwhile.
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete,
                bufferSize: 1, useAsync: true);
            request.AnnounceLength(stream.Length);
            await WebTransport.CopyAsync(stream, request, token).ConfigureAwait(false);
            return WebTransferOutcome.Found();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file can vanish after the check above, which still has to count as not found.
            return e is FileNotFoundException or DirectoryNotFoundException
                ? WebTransferOutcome.NotFound($"File not found: {path}")
                : WebTransferOutcome.Failed($"Cannot read {path}: {e.Message}");
        }
    }
}

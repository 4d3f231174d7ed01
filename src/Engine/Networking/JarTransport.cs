/*
 * Streams a single zip entry into a request. TryParse splits the URL into archive path and entry
 * name, then RunAsync opens the archive, looks up the entry and has WebTransport copy its
 * decompressed bytes. The archive stays open until the copy ends, because the entry's stream reads
 * from it.
 */
using System.IO.Compression;

namespace Engine;

/// <summary>Reads one entry of a zip for <c>jar:file://&lt;zip&gt;!/&lt;entry&gt;</c> URLs (assets inside an Android package).</summary>
internal static class JarTransport
{
    public static async Task<WebTransferOutcome> RunAsync(WebRequest request, string url, CancellationToken token)
    {
        if (!TryParse(url, out var zipPath, out var entryName))
            return WebTransferOutcome.Failed($"Malformed URL \"{url}\": expected jar:file://<package>!/<entry>");
        if (!File.Exists(zipPath)) return WebTransferOutcome.NotFound($"Package not found: {zipPath}");

        ZipArchive zip;
        try
        {
            zip = ZipFile.OpenRead(zipPath);
        }
        catch (InvalidDataException e)
        {
            // InvalidDataException is not an IOException, so it needs its own handler.
            return WebTransferOutcome.Failed($"Package {zipPath} is not a zip archive ({e.Message})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return WebTransferOutcome.Failed($"Cannot read package {zipPath}: {e.Message}");
        }

        using (zip)
        {
            var entry = zip.GetEntry(entryName);
            // A name ending in a slash denotes a folder entry, which has no content to deliver.
            if (entry is null || entryName.EndsWith('/'))
                return WebTransferOutcome.NotFound($"Entry \"{entryName}\" not found in {zipPath}");
            try
            {
                await using var stream = entry.Open();
                // The uncompressed size, matching the bytes the stream yields, so progress ends at
                // 1.
                request.AnnounceLength(entry.Length);
                await WebTransport.CopyAsync(stream, request, token).ConfigureAwait(false);
                return WebTransferOutcome.Found();
            }
            catch (InvalidDataException e)
            {
                return WebTransferOutcome.Failed($"Entry \"{entryName}\" of {zipPath} is damaged ({e.Message})");
            }
        }
    }

    /// <summary>Splits "jar:file://&lt;zip&gt;!/&lt;entry&gt;" into the zip's local path and the entry name.</summary>
    internal static bool TryParse(string url, out string zipPath, out string entryName)
    {
        zipPath = entryName = "";
        // Cuts the prefix without checking it, so callers must pass a URL that starts with "jar:".
        var rest = url["jar:".Length..];
        var bang = rest.IndexOf("!/", StringComparison.Ordinal);
        if (bang < 0) return false;
        if (!Uri.TryCreate(rest[..bang], UriKind.Absolute, out var zipUri) || !zipUri.IsFile) return false;
        zipPath = zipUri.LocalPath;
        var entry = rest[(bang + 2)..];
        var query = entry.IndexOf('?');
        if (query >= 0) entry = entry[..query];
        // The query is cut before unescaping, so an escaped question mark (%3F) survives as part
        // of the name. "/assets/x%20y.txt?v=1" becomes "assets/x y.txt"; leading slashes go
        // because the lookup needs the name as stored.
        entryName = Uri.UnescapeDataString(entry).TrimStart('/');
        return entryName.Length > 0;
    }
}

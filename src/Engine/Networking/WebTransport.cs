using System.Buffers;

namespace Engine;

/// <summary>Chooses the transport by the URL's form and copies bodies into the request. Runs on I/O threads.</summary>
internal static class WebTransport
{
    const int BlockSize = 64 * 1024;

    public static Task<WebTransferOutcome> RunAsync(WebRequest request, CancellationToken token)
    {
        var url = request.url;
        if (url.StartsWith("jar:", StringComparison.OrdinalIgnoreCase)) return JarTransport.RunAsync(request, url, token);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return Task.FromResult(WebTransferOutcome.Failed($"Malformed URL \"{url}\""));
        return uri.Scheme switch
        {
            "http" or "https" => HttpTransport.RunAsync(request, uri, token),
            "file" => FileTransport.RunAsync(request, uri.LocalPath, token),
            _ => Task.FromResult(WebTransferOutcome.Failed($"Unsupported URL scheme \"{uri.Scheme}\" in \"{url}\"")),
        };
    }

    /// <summary>
    /// Reads the whole stream into the request's download handler, block by block; a body longer than the
    /// request's limit ends the transfer with <see cref="WebBodyLimitException"/>.
    /// </summary>
    public static async Task CopyAsync(Stream source, WebRequest request, CancellationToken token)
    {
        var block = ArrayPool<byte>.Shared.Rent(BlockSize);
        try
        {
            long total = 0;
            int read;
            while ((read = await source.ReadAsync(block.AsMemory(0, BlockSize), token).ConfigureAwait(false)) > 0)
            {
                if ((total += read) > request.MaxBodyBytes) throw new WebBodyLimitException(request.MaxBodyBytes);
                request.Deliver(block.AsSpan(0, read));
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(block);
        }
    }
}

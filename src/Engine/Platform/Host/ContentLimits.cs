namespace Engine;

/// <summary>
/// Settings that bound what content from outside may cost in memory. A bundle or an answer past its limit fails
/// with one error line instead of taking the process down.
/// </summary>
public static class ContentLimits
{
    /// <summary>Decoded bytes (entry data and image pixels) one asset bundle may hold while it is loaded; default 1 GiB.</summary>
    public static long MaxBundleDecodedBytes { get; set; } = 1L << 30;

    /// <summary>Body bytes one web request may receive; default 256 MiB.</summary>
    public static long MaxWebRequestBodyBytes { get; set; } = 256L << 20;
}

using System.Security.Cryptography;
using System.Text;

namespace Velstra;

/// <summary>
/// The one place that decides whether a signed manifest is trusted and whether a file is the one it names:
/// a trusted key's signature over the bytes received, the expected kind and platform, not expired (with a
/// clock-skew allowance), and not older than the installed version unless it is signed as a rollback.
/// </summary>
public static class ReleaseVerifier
{
    /// <summary>Suffix of a manifest's detached signature file.</summary>
    public const string SignatureSuffix = ".sig";

    /// <summary>The release manifest in each platform folder of a CDN.</summary>
    public const string ReleaseManifestFile = "release_manifest.json";

    /// <summary>Appended to the version configuration's path (before its query) for the manifest that signs it.</summary>
    public const string ConfigManifestSuffix = ".manifest";

    /// <summary>The name under which a config manifest lists the version configuration itself.</summary>
    public const string ConfigEntry = "version_config.json";

    /// <summary>Throws <see cref="ManifestRefusedException"/> unless the manifest verifies; returns it parsed.</summary>
    /// <param name="installed">The installed version, or null when there is none to protect (version -1).</param>
    public static ReleaseManifest Verify(byte[] manifest, string signatures, TrustedKeys keys, string kind, string platform,
        DateTimeOffset now, TimeSpan clockSkew, (int big, int small)? installed)
    {
        if (signatures.Length == 0) throw new ManifestRefusedException($"the {kind} manifest is not signed");
        if (keys.FindSigner(manifest, signatures) == null)
            throw new ManifestRefusedException($"the {kind} manifest is not signed by a trusted key");
        ReleaseManifest parsed;
        try
        {
            parsed = ReleaseManifest.Parse(manifest);
        }
        catch (FormatException e)
        {
            throw new ManifestRefusedException($"the {kind} manifest is malformed: {e.Message}");
        }
        if (parsed.Kind != kind) throw new ManifestRefusedException($"the manifest is a {parsed.Kind} manifest, not a {kind} manifest");
        if (parsed.Platform != platform) throw new ManifestRefusedException($"the {kind} manifest is for \"{parsed.Platform}\", not \"{platform}\"");
        if (parsed.Expires + clockSkew < now)
            throw new ManifestRefusedException($"the {kind} manifest of version {parsed.Version} expired at {parsed.Expires:u}");
        if (installed is var (big, small) && big >= 0 && small >= 0 && !parsed.Rollback
            && (parsed.VersionBig < big || (parsed.VersionBig == big && parsed.VersionSmall < small)))
            throw new ManifestRefusedException($"version {parsed.Version} is older than the installed {big}.{small} and not signed as a rollback");
        return parsed;
    }

    /// <summary>Null when <paramref name="bytes"/> are the file the manifest names <paramref name="path"/>; otherwise why not.</summary>
    public static string? CheckBytes(ReleaseManifest manifest, string path, ReadOnlySpan<byte> bytes)
    {
        if (!manifest.Files.TryGetValue(path, out var entry)) return $"{path} is not in the signed manifest";
        if (bytes.Length != entry.Size) return $"{path} is {bytes.Length} bytes, the signed manifest says {entry.Size}";
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(bytes, hash);
        return entry.HasSha256(hash) ? null : $"{path} does not match its signed SHA-256";
    }

    /// <summary>As <see cref="CheckBytes"/> for a file on disk, read once.</summary>
    public static string? CheckFile(ReleaseManifest manifest, string path, string file)
    {
        if (!manifest.Files.TryGetValue(path, out var entry)) return $"{path} is not in the signed manifest";
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            if (stream.Length != entry.Size) return $"{path} is {stream.Length} bytes, the signed manifest says {entry.Size}";
            Span<byte> hash = stackalloc byte[32];
            SHA256.HashData(stream, hash);
            return entry.HasSha256(hash) ? null : $"{path} does not match its signed SHA-256";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{path} cannot be read: {e.Message}";
        }
    }

    /// <summary>The signature text of a downloaded signature file (UTF-8).</summary>
    public static string SignatureText(byte[]? bytes) => bytes == null ? "" : Encoding.UTF8.GetString(bytes);

    /// <summary>A URL with <paramref name="suffix"/> appended to its path, its query kept.</summary>
    public static string Beside(string url, string suffix)
    {
        int query = url.IndexOf('?');
        return query < 0 ? url + suffix : url[..query] + suffix + url[query..];
    }
}

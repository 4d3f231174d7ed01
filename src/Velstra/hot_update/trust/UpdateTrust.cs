using System.Collections;
using Engine;

namespace Velstra;

/// <summary>
/// What one update run trusts, when its package names signing keys: the keys, the verified manifests, and the
/// accept points that the update and the silent downloader call before a fetched file is used or moved into the
/// data path. Downloads land in a staging folder beside the data path and only a verified file is renamed in.
/// </summary>
public sealed class UpdateTrust
{
    /// <summary>The package's trusted keys, one line per key (<see cref="TrustedKeys"/>).</summary>
    public const string PackageKeysFile = PackageLayout.TrustedKeysFile;

    public const string UnverifiedWarning = "[warning][verify] updates are not verified: the package trusts no signing key";

    /// <summary>The keys trusted now: the package's, after every key rotation this client has taken.</summary>
    public TrustedKeys Keys { get; private set; }

    public TimeSpan ClockSkew { get; }

    /// <summary>The platform folder name the release manifests must name ("android" or "ios").</summary>
    public string Platform { get; }

    /// <summary>Folder (ending in "/") that downloads are written to before they are checked.</summary>
    public string StagingFolder { get; }

    /// <summary>The verified release manifest of the platform folder, once fetched.</summary>
    public ReleaseManifest? Release { get; private set; }

    readonly string m_dataPath;
    int m_rotations;

    public UpdateTrust(TrustedKeys packageKeys, TimeSpan clockSkew, string platform, string dataPath)
    {
        m_dataPath = dataPath;
        Keys = KeyRotation.Follow(packageKeys, dataPath, out m_rotations);
        ClockSkew = clockSkew;
        Platform = platform;
        StagingFolder = StagingFolderOf(dataPath);
    }

    /// <summary>The folder beside the data path where downloads wait for their check.</summary>
    public static string StagingFolderOf(string dataPath) => dataPath.TrimEnd('/') + ".incoming/";

    /// <summary>
    /// Reads the package's trusted keys (by web request, so inside an Android package too): null when the package
    /// has none; a file that is not a key list stops with <paramref name="failed"/>.
    /// </summary>
    public static IEnumerator LoadPackageKeys(string contentPath, Action<TrustedKeys?> loaded, Action<string> failed)
    {
        using var request = WebRequest.Get(contentPath + PackageKeysFile);
        yield return request.SendWebRequest();
        if (request.error != null)
        {
            loaded(null);
            yield break;
        }
        TrustedKeys keys;
        try
        {
            keys = TrustedKeys.Parse(request.downloadHandler?.text ?? "");
        }
        catch (FormatException e)
        {
            failed($"the package's {PackageKeysFile} is not a key list: {e.Message}");
            yield break;
        }
        loaded(keys.Count > 0 ? keys : null);
    }

    /// <summary>Verifies the version configuration's manifest and that the configuration is the file it signs.</summary>
    public ReleaseManifest VerifyConfig(byte[] config, byte[]? manifest, byte[]? signature, (int, int)? installed)
    {
        if (manifest == null) throw new ManifestRefusedException("the version configuration has no manifest");
        var verified = ReleaseVerifier.Verify(manifest, ReleaseVerifier.SignatureText(signature), Keys, ReleaseManifest.ConfigKind, "",
            DateTimeOffset.UtcNow, ClockSkew, installed);
        if (ReleaseVerifier.CheckBytes(verified, ReleaseVerifier.ConfigEntry, config) is { } fault)
            throw new ManifestRefusedException("the version configuration is not the signed one: " + fault);
        return verified;
    }

    /// <summary>
    /// Verifies and keeps the platform folder's release manifest. One that names a new key set is stored as the
    /// next link of the key rotation chain, and its keys are trusted from then on.
    /// </summary>
    public void VerifyRelease(byte[]? manifest, byte[]? signature, (int, int)? installed)
    {
        if (manifest == null) throw new ManifestRefusedException("the release has no manifest");
        var signatures = ReleaseVerifier.SignatureText(signature);
        Release = ReleaseVerifier.Verify(manifest, signatures, Keys, ReleaseManifest.ReleaseKind, Platform, DateTimeOffset.UtcNow, ClockSkew, installed);
        if (Release.NextKeys == null) return;
        TrustedKeys next;
        try
        {
            next = TrustedKeys.Parse(Release.NextKeys);
        }
        catch (FormatException e)
        {
            throw new ManifestRefusedException("the release's next keys are not a key list: " + e.Message);
        }
        if (next.Count == 0) throw new ManifestRefusedException("the release's next key set is empty");
        if (KeyRotation.SameKeys(Keys, next)) return;
        KeyRotation.Record(m_dataPath, ++m_rotations, manifest, signatures);
        Keys = next;
        Debug.Log($"[verify] signing keys rotated to {string.Join(", ", next.KeyIds)}");
    }

    /// <summary>Null when fetched bytes are the release's file <paramref name="path"/>; otherwise why not.</summary>
    public string? CheckBytes(string path, ReadOnlySpan<byte> bytes) =>
        Release == null ? "no verified release manifest" : ReleaseVerifier.CheckBytes(Release, path, bytes);

    /// <summary>Where the download of <paramref name="abName"/> is written.</summary>
    public string StagingPath(string abName) => StagingFolder + abName;

    /// <summary>
    /// Checks a downloaded file in the staging folder and, when it is the signed one, renames it to
    /// <paramref name="target"/>; otherwise deletes it. Null when accepted; otherwise why not.
    /// </summary>
    public string? Accept(string abName, string staged, string target)
    {
        var fault = Release == null ? "no verified release manifest" : ReleaseVerifier.CheckFile(Release, abName, staged);
        try
        {
            if (fault != null)
            {
                if (File.Exists(staged)) File.Delete(staged);
                return fault;
            }
            var folder = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.Move(staged, target, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return fault ?? $"{abName} cannot be moved into the data path: {e.Message}";
        }
    }
}

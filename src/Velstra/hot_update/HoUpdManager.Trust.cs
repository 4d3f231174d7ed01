using System.Collections;
using Engine;

namespace Velstra;

// Signed updates: the manifests are fetched and verified before anything they cover is used, and a refusal ends
// the update for this run.
public partial class HoUpdManager
{
    UpdateTrust? m_trust;
    string? m_refusal;

    /// <summary>The trust of this run, or null when the package is unsigned (one warning line says so).</summary>
    void SetUpTrust()
    {
        var keys = gameManager?.packageKeys;
        if (keys == null)
        {
            Debug.LogWarning(UpdateTrust.UnverifiedWarning);
            return;
        }
        var skew = TimeSpan.FromSeconds(Math.Max(AppConst.appConfig?.manifestClockSkewSeconds ?? 0, 0));
        m_trust = new UpdateTrust(keys, skew, UpdateUrls.PlatformFolder(Application.platform).TrimEnd('/'), dataPath);
        if (silenceDown != null) silenceDown.trust = m_trust;
    }

    /// <summary>The installed version the next release must not fall behind; null for a forced comparison (-1).</summary>
    (int, int)? InstalledVersion => version_big < 0 || version_small < 0 ? null : (version_big, version_small);

    /// <summary>The manifest and signature URLs of the version configuration at <paramref name="url"/>.</summary>
    static (string manifest, string signature) ConfigProofUrls(string url)
    {
        var manifest = ReleaseVerifier.Beside(url, ReleaseVerifier.ConfigManifestSuffix);
        return (manifest, ReleaseVerifier.Beside(manifest, ReleaseVerifier.SignatureSuffix));
    }

    /// <summary>
    /// Checks the version configuration answer against its manifest, given as fetched beside the answer (what is
    /// missing is fetched again).
    /// </summary>
    IEnumerator VerifyConfigAnswer(string url, byte[] answer, byte[]? manifest, byte[]? signature, Action<ReleaseManifest> verified)
    {
        if (m_trust == null) yield break;
        if (manifest == null || signature == null)
            yield return FetchSigned(() => ConfigProofUrls(url), (m, s) => (manifest, signature) = (manifest ?? m, signature ?? s));
        try
        {
            verified(m_trust.VerifyConfig(answer, manifest, signature, InstalledVersion));
        }
        catch (ManifestRefusedException e)
        {
            Refuse(e.Message);
        }
    }

    /// <summary>Fetches and verifies the platform folder's release manifest.</summary>
    IEnumerator VerifyRelease()
    {
        if (m_trust == null) yield break;
        var url = cdn + ReleaseVerifier.ReleaseManifestFile;
        byte[]? manifest = null, signature = null;
        yield return FetchSigned(() =>
        {
            var suffix = UpdateUrls.CacheBustingSuffix();
            return (url + suffix, url + ReleaseVerifier.SignatureSuffix + suffix);
        }, (m, s) => (manifest, signature) = (m, s));
        try
        {
            m_trust.VerifyRelease(manifest, signature, InstalledVersion);
            Debug.Log($"[verify] release {m_trust.Release!.Version} for {m_trust.Platform} verified");
        }
        catch (ManifestRefusedException e)
        {
            Refuse(e.Message);
        }
    }

    /// <summary>
    /// A manifest and its signature, asked for at once; what cannot be fetched is asked again for 2 seconds, then
    /// given as null: a missing signature is refused, not waited for.
    /// </summary>
    static IEnumerator FetchSigned(Func<(string manifest, string signature)> urls, Action<byte[]?, byte[]?> received)
    {
        float first = Time.realtimeSinceStartup;
        int failures = 0;
        byte[]? manifest = null, signature = null;
        while (true)
        {
            var (manifestUrl, signatureUrl) = urls();
            using (var manifestRequest = manifest == null ? ListRequest(manifestUrl) : null)
            using (var signatureRequest = signature == null ? ListRequest(signatureUrl) : null)
            {
                var manifestDone = manifestRequest?.SendWebRequest();
                var signatureDone = signatureRequest?.SendWebRequest();
                yield return WhenDone(manifestDone, signatureDone);
                manifest ??= Body(manifestRequest);
                signature ??= Body(signatureRequest);
            }
            if ((manifest != null && signature != null) || Time.realtimeSinceStartup - first > TipAfterSeconds) break;
            yield return new WaitForSeconds((float)RetryBackoff.Foreground.SecondsAfter(++failures));
        }
        received(manifest, signature);
    }

    /// <summary>The body of a finished request, or null when it failed (or was not made).</summary>
    static byte[]? Body(WebRequest? request) => request is { error: null } ? request.downloadHandler?.data : null;

    /// <summary>Null when fetched bytes may be used as the release's file <paramref name="name"/>; otherwise refuses the update and says why.</summary>
    bool RefusedBytes(string name, byte[]? bytes)
    {
        if (m_trust == null) return false;
        if (m_trust.CheckBytes(name, bytes ?? []) is not { } fault) return false;
        Refuse(fault);
        return true;
    }

    /// <summary>
    /// Ends this run's update: one error line, the reason on the screen and to the update-phase script
    /// ("UpdateMessage" "verify_failed", the reason as its type). An installed release then starts; without one
    /// the screen stays. Nothing is fetched again in this run.
    /// </summary>
    void Refuse(string reason)
    {
        if (m_refusal != null) return;
        m_refusal = reason;
        StopAllCoroutines();
        Debug.LogError("[error][verify] the update could not be verified: " + reason);
        var text = (AppConst.appConfig?.verifyFailed ?? "The update could not be verified") + ": " + reason;
        go?.SetText(text);
        if (!LuaManager.is_init_update) luaManager?.InitUpdate();
        appFacade?.SendMessageCommand(NotiConst.UPDATE_MESSAGE, "verify_failed", reason);
        if (IsInstalled() || !Application.isMobilePlatform) StartCoroutine(HandOver());
        else if (gameManager != null) gameManager.StopBoot(text);
    }

    /// <summary>Where a download of <paramref name="abName"/> is written: the staging folder when files are verified.</summary>
    string DownloadPath(string abName) => m_trust?.StagingPath(abName) ?? dataPath + abName;
}

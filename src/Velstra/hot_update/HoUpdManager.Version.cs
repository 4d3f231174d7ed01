using System.Collections;
using System.Globalization;
using Engine;

namespace Velstra;

// The version configuration (which CDN, or a rollback) and the CDN's version.
public partial class HoUpdManager
{
    /// <summary>
    /// Has two uses: the wait before the network tip appears, and the time after which
    /// OnCheckVersion stops asking.
    /// </summary>
    const float TipAfterSeconds = 2f;

    /// <summary>A development boot says this often that the CDN still does not answer.</summary>
    const float SilentCdnNoticeSeconds = 5f;

    public const string SilentCdnNoticeName = "CdnNotice";

    /// <summary>
    /// A GET of a list or a version answer: such a body is small, so one past the configuration's list limit
    /// (after decompression) fails the request instead of filling memory.
    /// </summary>
    static WebRequest ListRequest(string url) =>
        new(url) { downloadHandler = new DownloadHandlerBuffer(), MaxBodyBytes = ListLimitBytes };

    /// <summary>
    /// Until every request given is done. Yielding a request waits for the next frame even when it is done already;
    /// this goes on in the same frame then.
    /// </summary>
    static IEnumerator WhenDone(AsyncOperation? first, AsyncOperation? second = null, AsyncOperation? third = null)
    {
        while (first is { isDone: false } || second is { isDone: false } || third is { isDone: false }) yield return null;
    }

    static long ListLimitBytes => (long)Math.Max(1, (AppConst.appConfig ?? new JsonAppConfig()).maxListKiB) * 1024;

    IEnumerator OnVersionConfig()
    {
        var config = AppConst.appConfig ?? new JsonAppConfig();
        if (!string.IsNullOrEmpty(config.netTip)) go?.SetTipText(config.netTip);
        if (config.isTestCdn && !string.IsNullOrEmpty(config.cdn_url))
        {
            cdn = config.cdn_url;
        }
        else
        {
            float? startTime = null;
            float? lastNotice = null;
            string lastError = "";
            int failures = 0;
            JsonVersionConfig? answer;
            (int big, int small)? rollback;
            string? url;
            byte[]? body, proofManifest = null, proofSignature = null;
            while (true)
            {
                string? error = null;
                body = null;
                url = VersionConfigUrl(config, ref lastError);
                if (url == null)
                {
                    error = "malformed cdn_url_strformat";
                }
                else
                {
                    if (DebugCdn) Debug.Log("version configuration: " + url);
                    using var request = ListRequest(url);
                    // A signed answer's manifest is asked for beside it, so verifying costs no extra round trip.
                    var proofUrls = m_trust != null ? ConfigProofUrls(url) : default;
                    using var manifestRequest = m_trust != null ? ListRequest(proofUrls.manifest) : null;
                    using var signatureRequest = m_trust != null ? ListRequest(proofUrls.signature) : null;
                    var answered = request.SendWebRequest();
                    var manifestDone = manifestRequest?.SendWebRequest();
                    var signatureDone = signatureRequest?.SendWebRequest();
                    yield return WhenDone(answered, manifestDone, signatureDone);
                    (proofManifest, proofSignature) = (Body(manifestRequest), Body(signatureRequest));
                    error = request.error;
                    body = request.downloadHandler?.data;
                    if (DebugCdn) Debug.Log($"version configuration answer: {request.downloadHandler?.text} error: {error}");
                }
                if (startTime == null)
                {
                    startTime = Time.realtimeSinceStartup;
                    go?.SetTipPanelVisible(false);
                }
                rollback = null;
                // An answer that is no configuration (null, a list, a field of the wrong type) is no answer: read as
                // defaults it would name an empty CDN.
                string unusable = "";
                if (error == null && JsonUtil.TryDeserializeObject(body, BootJsonContext.Default.JsonVersionConfig, out answer, out unusable))
                {
                    if (answer.rollback.Length == 0) break;
                    rollback = ParseVersion(answer.rollback);
                    if (rollback != null) break;
                    LogOnce($"[error] the version configuration's rollback \"{answer.rollback}\" is not big.small", ref lastError);
                }
                else if (error == null && body is { Length: > 0 })
                {
                    LogOnce($"[error] the version configuration is not usable: {unusable}", ref lastError);
                }
                if (Time.realtimeSinceStartup - startTime > TipAfterSeconds)
                {
                    bool silent = url != null && (error != null || body is not { Length: > 0 });
                    if (silent && AppConst.isDebug && (lastNotice is null || Time.realtimeSinceStartup - lastNotice >= SilentCdnNoticeSeconds))
                    {
                        lastNotice = Time.realtimeSinceStartup;
                        TellCdnSilent(url!, error ?? "an empty answer");
                    }
                    go?.SetTipPanelVisible(true);
                    yield return new WaitForSeconds(1f);
                    startTime = Time.realtimeSinceStartup;
                }
                yield return new WaitForSeconds((float)RetryBackoff.Foreground.SecondsAfter(++failures));
            }
            go?.SetTipPanelVisible(false);
            DevelopmentNotice.Hide(SilentCdnNoticeName);
            if (m_trust != null)
            {
                ReleaseManifest? signed = null;
                yield return VerifyConfigAnswer(url!, body ?? [], proofManifest, proofSignature, manifest => signed = manifest);
                if (signed == null) yield break;
                if (rollback != null && !signed.Rollback)
                {
                    Refuse($"the version configuration names the rollback {answer!.rollback} but is not signed as a rollback");
                    yield break;
                }
            }
            if (rollback is var (big, small))
            {
                // The answer names no CDN for a rollback: the configuration's own base serves it.
                UsePlatformBase(config.cdn_url ?? "", "");
                yield return VerifyRelease();
                if (m_refusal != null) yield break;
                VersionInfo(big, small, true);
                yield break;
            }
            if (answer.cdn.Length == 0)
            {
                cdn = config.cdn_url ?? "";
            }
            else
            {
                cdn = answer.cdn;
                cdn_back = answer.cdn_back;
            }
            Debug.Log($"cdn = {cdn},cdn_back = {cdn_back}");
        }
        UsePlatformBase(cdn, cdn_back);
        yield return OnCheckVersion();
    }

    // A game without a network tip panel would otherwise wait on a still screen with nothing in the log; an error,
    // so that it shows with "printLog" off too.
    static void TellCdnSilent(string url, string error)
    {
        Debug.LogError($"[update] the CDN does not answer at {url}: {error}; trying again");
        DevelopmentNotice.Show(SilentCdnNoticeName, $"Waiting for the CDN: {url} does not answer ({error}).\nStart it (serve-cdn) or check cdn_url_strformat in config.json.",
            new Color(1f, 0.85f, 0.3f, 1f));
    }

    /// <summary>
    /// Keeps AppConst.WebUrl equal to the platform's cdn, because the list and file downloads take
    /// their base from there and not from cdn.
    /// </summary>
    void UsePlatformBase(string cdnBase, string backBase)
    {
        cdn = UpdateUrls.PlatformBase(cdnBase, Application.platform);
        cdn_back = UpdateUrls.PlatformBase(backBase, Application.platform);
        AppConst.WebUrl = cdn;
    }

    /// <summary>
    /// The version configuration URL, or null when the format does not fit its three values (one error line while
    /// the same fault repeats).
    /// </summary>
    string? VersionConfigUrl(JsonAppConfig config, ref string lastError)
    {
        // The SDK's channel is used only on mobile and only when it is not empty; every other case
        // falls back to the develop channel.
        var channel = Application.isMobilePlatform && SDKManager?.CallString("GetChanelID") is { Length: > 0 } id ? id : UpdateUrls.DevelopChannel;
        try
        {
            return UpdateUrls.VersionConfigUrl(config.cdn_url_strformat ?? "", channel, version_big, version_small, Application.isMobilePlatform, config.iosver);
        }
        catch (FormatException e)
        {
            LogOnce($"[error] cdn_url_strformat \"{config.cdn_url_strformat}\" cannot be filled: {e.Message}", ref lastError);
            return null;
        }
    }

    // Retried every 0.1 s: a fault that stays would otherwise be ten error lines a second, each passed to the scripts.
    static void LogOnce(string error, ref string lastError)
    {
        if (error == lastError) return;
        lastError = error;
        Debug.LogError(error);
    }

    /// <summary>
    /// Accepts exactly two whole numbers: "3.12" gives (3, 12), while "3", "3.1.2" and "3.x" give
    /// null. The parts are compared as numbers, so "3.12" is not "3.1".
    /// </summary>
    static (int big, int small)? ParseVersion(string text)
    {
        var parts = text.Split('.');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int big)
            && int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int small))
            return (big, small);
        return null;
    }

    IEnumerator OnCheckVersion()
    {
        foreach (var folder in new[] { AppConst.LuaAssetsDir, AppConst.IconDir, AppConst.AssetDir, AppConst.MapAssetDir })
            Util.CheckFolderOrCreate(dataPath + folder);

        var url = UpdateUrls.ListUrl(cdn, AppConst.VersionFileName, UpdateUrls.CacheBustingSuffix());
        float firstRequest = Time.realtimeSinceStartup;
        // The first version request goes out beside the release manifest's, which must vouch for it.
        using var first = ListRequest(url);
        var firstAnswered = first.SendWebRequest();
        yield return VerifyRelease();
        if (m_refusal != null) yield break;
        int failures = 0;
        JsonVersionConfig? remote;
        for (int attempt = 0; ; attempt++)
        {
            using (var again = attempt == 0 ? null : ListRequest(url))
            {
                var request = again ?? first;
                yield return WhenDone(again == null ? firstAnswered : again.SendWebRequest());
                // An answer that is no version file (a proxy's error page) is no answer: read as defaults it would name version 1.1.
                if (request.error == null && JsonUtil.TryDeserializeObject(request.downloadHandler?.data, BootJsonContext.Default.JsonVersionConfig, out remote, out _))
                {
                    if (RefusedBytes(AppConst.VersionFileName, request.downloadHandler?.data)) yield break;
                    break;
                }
                if (DebugCdn) Debug.Log($"CDN version: {url} error: {request.error ?? "not a version file"}");
            }
            if (Time.realtimeSinceStartup - firstRequest > TipAfterSeconds)
            {
                VersionInfo(version_big, version_small, true);
                yield break;
            }
            yield return new WaitForSeconds((float)RetryBackoff.Foreground.SecondsAfter(++failures));
        }
        if (DebugCdn) Debug.Log($"local version {version_big}.{version_small}, CDN version {remote.version_big}.{remote.version_small}");
        if (version_big == -1 || version_small == -1) VersionInfo(version_big, version_small, true);
        else if (remote.version_big == version_big && remote.version_small == version_small) StartCoroutine(HandOver());
        else VersionInfo(remote.version_big, remote.version_small, true);
    }
}

using System.Collections;
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Velstra;

// The version configuration (which CDN, or a rollback) and the CDN's version.
public partial class HoUpdManager
{
    const float RetrySeconds = 0.1f;
    const float TipAfterSeconds = 2f;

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
            string lastError = "";
            JsonVersionConfig answer;
            (int big, int small)? rollback;
            string? url;
            byte[]? answerBytes;
            while (true)
            {
                var (text, error) = (default(string), default(string));
                answerBytes = null;
                url = VersionConfigUrl(config, ref lastError);
                if (url == null)
                {
                    error = "malformed cdn_url_strformat";
                }
                else
                {
                    if (DebugCdn) Debug.Log("version configuration: " + url);
                    using var request = WebRequest.Get(url);
                    yield return request.SendWebRequest();
                    error = request.error;
                    text = request.downloadHandler?.text;
                    answerBytes = request.downloadHandler?.data;
                    if (DebugCdn) Debug.Log($"version configuration answer: {text} error: {error}");
                }
                if (startTime == null)
                {
                    startTime = Time.realtimeSinceStartup;
                    go?.SetTipPanelVisible(false);
                }
                answer = new JsonVersionConfig();
                rollback = null;
                if (error == null && !string.IsNullOrWhiteSpace(text))
                {
                    answer = JsonUtil.DeserializeObject<JsonVersionConfig>(text);
                    if (answer.rollback.Length == 0) break;
                    rollback = ParseVersion(answer.rollback);
                    if (rollback != null) break;
                    LogOnce($"[error] the version configuration's rollback \"{answer.rollback}\" is not big.small", ref lastError);
                }
                if (Time.realtimeSinceStartup - startTime > TipAfterSeconds)
                {
                    go?.SetTipPanelVisible(true);
                    yield return new WaitForSeconds(1f);
                    startTime = Time.realtimeSinceStartup;
                }
                yield return new WaitForSeconds(RetrySeconds);
            }
            go?.SetTipPanelVisible(false);
            if (m_trust != null)
            {
                ReleaseManifest? signed = null;
                yield return VerifyConfigAnswer(url!, answerBytes ?? [], manifest => signed = manifest);
                if (signed == null) yield break;
                if (rollback != null && !signed.Rollback)
                {
                    Refuse($"the version configuration names the rollback {answer.rollback} but is not signed as a rollback");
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

        yield return VerifyRelease();
        if (m_refusal != null) yield break;
        var url = UpdateUrls.ListUrl(cdn, AppConst.VersionFileName, UpdateUrls.CacheBustingSuffix());
        float firstRequest = Time.realtimeSinceStartup;
        JsonVersionConfig? remote;
        while (true)
        {
            using (var request = WebRequest.Get(url))
            {
                yield return request.SendWebRequest();
                // An answer that is no version file (a proxy's error page) is no answer: read as defaults it would name version 1.1.
                remote = request.error == null ? ReadRemoteVersion(request.downloadHandler?.text) : null;
                if (remote != null && RefusedBytes(AppConst.VersionFileName, request.downloadHandler?.data)) yield break;
                if (remote != null) break;
                if (DebugCdn) Debug.Log($"CDN version: {url} error: {request.error ?? "not a version file"}");
            }
            if (Time.realtimeSinceStartup - firstRequest > TipAfterSeconds)
            {
                VersionInfo(version_big, version_small, true);
                yield break;
            }
            yield return new WaitForSeconds(RetrySeconds);
        }
        if (DebugCdn) Debug.Log($"local version {version_big}.{version_small}, CDN version {remote.version_big}.{remote.version_small}");
        if (version_big == -1 || version_small == -1) VersionInfo(version_big, version_small, true);
        else if (remote.version_big == version_big && remote.version_small == version_small) StartCoroutine(HandOver());
        else VersionInfo(remote.version_big, remote.version_small, true);
    }

    static JsonVersionConfig? ReadRemoteVersion(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return JsonSerializer.Deserialize<JsonVersionConfig>(text, JsonUtil.Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

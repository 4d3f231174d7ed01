using System.Globalization;
using Engine;

namespace Velstra;

/// <summary>The URLs the update builds from the configuration, the version configuration and the file lists.</summary>
public static class UpdateUrls
{
    public const string AndroidFolder = "android/";
    public const string IosFolder = "ios/";

    /// <summary>Channel id of the version configuration request off mobile platforms.</summary>
    public const string DevelopChannel = "develop";

    /// <summary>Path of the version configuration on the development CDN server (serve-cdn).</summary>
    public const string DevelopmentVersionConfigPath = "version_config";

    /// <summary>The <c>cdn_url_strformat</c> that asks a development CDN server at <paramref name="serverBase"/>.</summary>
    public static string DevelopmentVersionConfigFormat(string serverBase) =>
        (serverBase.EndsWith('/') ? serverBase : serverBase + "/") + DevelopmentVersionConfigPath + "?channel={0}&big={1}&small={2}";

    /// <summary>Value of <c>iosver</c> that appends nothing.</summary>
    public const int NoIosVersion = -100;

    /// <summary>
    /// <paramref name="format"/> (<c>cdn_url_strformat</c>) with {0} channel, {1} big and {2} small version; on
    /// mobile platforms "&amp;iosver=" + <paramref name="iosver"/> follows unless it is <see cref="NoIosVersion"/>.
    /// </summary>
    public static string VersionConfigUrl(string format, string channel, int big, int small, bool isMobile, int iosver)
    {
        var url = string.Format(CultureInfo.InvariantCulture, format, channel, big, small);
        return isMobile && iosver != NoIosVersion ? url + "&iosver=" + iosver.ToString(CultureInfo.InvariantCulture) : url;
    }

    /// <summary>"ios/" on iOS and the macOS editor, "android/" everywhere else.</summary>
    public static string PlatformFolder(RuntimePlatform platform) =>
        platform is RuntimePlatform.IPhonePlayer or RuntimePlatform.OSXEditor ? IosFolder : AndroidFolder;

    /// <summary>
    /// CDN base + platform folder; "" stays "" (no backup CDN). A base without its final "/" gets one, since
    /// every name is appended to it directly.
    /// </summary>
    public static string PlatformBase(string cdn, RuntimePlatform platform)
    {
        if (cdn.Length == 0)
            return "";
        return (cdn.EndsWith('/') ? cdn : cdn + "/") + PlatformFolder(platform);
    }

    /// <summary>"?v=" + local time as "yyyymmddhhmmss" (year, minutes, day, 12-hour, minutes, seconds) + a number from 1 to 999,999.</summary>
    public static string CacheBustingSuffix(DateTime localTime, int random) =>
        "?v=" + localTime.ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture) + random.ToString(CultureInfo.InvariantCulture);

    /// <summary>A fresh suffix from the current local time.</summary>
    public static string CacheBustingSuffix() => CacheBustingSuffix(DateTime.Now, System.Random.Shared.Next(1, 1_000_000));

    /// <summary>A list or version file on the CDN: base + name + cache-busting suffix.</summary>
    public static string ListUrl(string baseUrl, string fileName, string suffix) => baseUrl + fileName + suffix;

    /// <summary>
    /// A content file on the CDN, cached by its checksum: platform base + abName + "?v=" + md5. Each part of the
    /// name is escaped, so a "#", "?" or "%" in it stays part of the name the server looks up.
    /// </summary>
    public static string FileUrl(string platformBase, FileData file) =>
        platformBase + string.Join('/', file._abName.Split('/').Select(Uri.EscapeDataString)) + "?v=" + Uri.EscapeDataString(file._md5);
}

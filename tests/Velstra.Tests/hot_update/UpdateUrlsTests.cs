/*
 * Pins the addresses the update asks for: the version configuration, the platform folder on the
 * CDN, the lists and the content files. Most tests compare plain strings built by UpdateUrls; the
 * last one downloads through a local server, to show that an escaped name reaches the right file.
 */
using Engine;

namespace Velstra.Tests.hot_update;

public class UpdateUrlsTests
{
    private const string Format = "http://127.0.0.1:8080/version_config?channel={0}&big={1}&small={2}";

    /// <summary>
    /// -100 is the value that counts as not set. Other negative numbers do not: -1 is still
    /// appended on mobile.
    /// </summary>
    [Theory]
    [InlineData(false, 7, "http://127.0.0.1:8080/version_config?channel=develop&big=2&small=30")]
    [InlineData(true, -100, "http://127.0.0.1:8080/version_config?channel=develop&big=2&small=30")]
    [InlineData(true, 7, "http://127.0.0.1:8080/version_config?channel=develop&big=2&small=30&iosver=7")]
    [InlineData(true, -1, "http://127.0.0.1:8080/version_config?channel=develop&big=2&small=30&iosver=-1")]
    public void Version_config_url_appends_iosver_only_on_mobile_and_when_set(bool mobile, int iosver, string expected) =>
        Assert.Equal(expected, UpdateUrls.VersionConfigUrl(Format, UpdateUrls.DevelopChannel, 2, 30, mobile, iosver));

    /// <summary>
    /// The macOS editor shares the iOS folder, but the macOS player gets the Android one, like the
    /// other platforms listed.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, "ios/")]
    [InlineData(RuntimePlatform.OSXEditor, "ios/")]
    [InlineData(RuntimePlatform.OSXPlayer, "android/")]
    [InlineData(RuntimePlatform.Android, "android/")]
    [InlineData(RuntimePlatform.LinuxPlayer, "android/")]
    [InlineData(RuntimePlatform.WindowsEditor, "android/")]
    public void Platform_folder(RuntimePlatform platform, string folder) =>
        Assert.Equal(folder, UpdateUrls.PlatformFolder(platform));

    /// <summary>
    /// A missing final slash is added before the folder. An empty base must stay empty, since
    /// "android/" alone would look like a configured address.
    /// </summary>
    [Theory]
    [InlineData("http://cdn.example/game/", "http://cdn.example/game/android/")]
    [InlineData("http://cdn.example/game", "http://cdn.example/game/android/")]
    [InlineData("", "")]
    public void Platform_base_appends_the_folder_and_keeps_an_empty_backup_empty(string cdn, string expected) =>
        Assert.Equal(expected, UpdateUrls.PlatformBase(cdn, RuntimePlatform.Android));

    [Fact]
    public void Cache_busting_suffix_uses_minutes_where_the_month_would_be_and_a_12_hour_clock()
    {
        var time = new DateTime(2026, 3, 7, 15, 4, 5);

        // 15:04:05 on 7 March becomes 2026, 04 (the minute), 07, 03 (15 h on a 12-hour clock), 04,
        // 05, followed by the number passed in.
        Assert.Equal("?v=20260407030405" + "42", UpdateUrls.CacheBustingSuffix(time, 42));
        // Without arguments the tail is a number from 1 to 999999 with no leading zero.
        Assert.Matches(@"^\?v=\d{14}[1-9]\d{0,5}$", UpdateUrls.CacheBustingSuffix());
    }

    [Fact]
    public void List_and_file_urls()
    {
        const string platformBase = "http://cdn.example/android/";

        Assert.Equal("http://cdn.example/android/version.json?v=1", UpdateUrls.ListUrl(platformBase, "version.json", "?v=1"));
        // A file's query is its MD5 rather than a time, so its address changes only when its entry
        // does.
        Assert.Equal("http://cdn.example/android/asset/ui.rbnd?v=0cc175b9c0f1b6a831c399e269772661",
            UpdateUrls.FileUrl(platformBase, new FileData("asset/ui.rbnd", "0cc175b9c0f1b6a831c399e269772661", 1, 1)));
    }

    /// <summary>
    /// Unescaped, "#" would start a fragment, "?" would start the query, and "%41" would be read as
    /// "A".
    /// </summary>
    [Theory]
    [InlineData("asset/ui#2.rbnd")]
    [InlineData("asset/p%41.rbnd")]
    [InlineData("asset/a b+c?.rbnd")]
    [InlineData("asset/中文.rbnd")]
    public async Task A_content_file_url_fetches_the_file_of_that_name_whatever_its_characters(string name)
    {
        using var scratch = new TempFolder();
        var bytes = System.Text.Encoding.UTF8.GetBytes("content of " + name);
        // The folder has to match what PlatformBase appends for Android, as the server's root is
        // "cdn".
        scratch.File("cdn/android/" + name, bytes);
        await using var server = await Velstra.Tools.DevCdnServer.StartAsync(scratch.Combine("cdn"));
        var entry = new FileData(name, "0cc175b9c0f1b6a831c399e269772661", 1, 1);
        var local = scratch.Combine("local.bin");

        var download = new HttpDownLoad(UpdateUrls.FileUrl(UpdateUrls.PlatformBase(server.BaseUrl.ToString(), RuntimePlatform.Android), entry), local, 1, 1024, name, 100);
        download.DownLoad();

        Assert.Equal(DownLoadEnum.OK, download.downLoadEnum);
        Assert.Equal(bytes, File.ReadAllBytes(local));
        // Comparing the whole query shows that a "?" in the name stayed in the path.
        Assert.Equal("?v=" + entry._md5, new Uri(download.url).Query);
    }
}

using Engine;

namespace Velstra;

/// <summary>
/// What every analytics event says of its sender, so a data team can tell users and sessions apart: an id made
/// once per install (kept in the data path, so a reinstall is a new install), an id per run of the client, the
/// resource version and the platform.
/// </summary>
public sealed record AnalyticsIdentity(string InstallId, string SessionId, string ResourceVersion, string Platform)
{
    public const string InstallIdFile = "analytics/install_id";

    /// <summary>This install and a new session; the install id is made and stored on first use.</summary>
    public static AnalyticsIdentity ForThisRun() =>
        new(StoredInstallId(Util.DataPath + InstallIdFile), Guid.NewGuid().ToString("N"), VersionFile.Current(), Application.platform.ToString());

    static string StoredInstallId(string path)
    {
        if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: 32 } stored && stored.All(char.IsAsciiHexDigitLower)) return stored;
        var made = Guid.NewGuid().ToString("N");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllText(path, made);
        return made;
    }
}

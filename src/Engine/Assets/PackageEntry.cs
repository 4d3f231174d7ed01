using System.IO.Compression;

namespace Engine;

/// <summary>
/// Reads a file of an Android-style package by its <c>jar:file://&lt;zip&gt;!/&lt;entry&gt;</c> location, as bundle
/// loads from the package asset folder must (those are zip entries, not files). Any thread.
/// </summary>
internal static class PackageEntry
{
    public static bool IsPackageLocation(string path) => path.StartsWith("jar:", StringComparison.Ordinal);

    /// <summary>Whether the package and the entry exist; false also for a package that cannot be read.</summary>
    public static bool Exists(string location)
    {
        try { return Read(location, readData: false) is not null; }
        catch (BundleFormatException) { return false; }
    }

    /// <summary>The entry's bytes, or null when the package or the entry does not exist; other faults throw <see cref="BundleFormatException"/>.</summary>
    public static byte[]? Read(string location) => Read(location, readData: true);

    static byte[]? Read(string location, bool readData)
    {
        if (!JarTransport.TryParse(location, out var package, out var entryName))
            throw new BundleFormatException($"malformed package location \"{location}\": expected jar:file://<package>!/<entry>");
        if (!File.Exists(package)) return null;
        try
        {
            using var zip = ZipFile.OpenRead(package);
            if (zip.GetEntry(entryName) is not { } entry) return null;
            return readData ? BundleArchive.ReadBounded(entry, BundleFormat.MaxEntryBytes, location) : [];
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            throw new BundleFormatException($"cannot read \"{location}\": {e.Message}");
        }
    }
}

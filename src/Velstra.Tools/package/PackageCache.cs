using Engine;

namespace Velstra.Tools;

/// <summary>
/// The package step's cache folder (<c>package --cache</c>): the data tree of its last run in "data/" and the
/// <see cref="PackageRecord"/> of the package that run made, so the next run copies, hashes and writes only what changed.
/// </summary>
internal sealed class PackageCache
{
    readonly string _folder;

    public PackageCache(string folder) => _folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));

    public string Folder => _folder;

    /// <summary>The data tree, ending with "/".</summary>
    public string DataFolder => Path.Combine(_folder, "data") + "/";

    string RecordFile => Path.Combine(_folder, "record");

    /// <summary>Now, as the file system stamps the files of the cache.</summary>
    public long FileSystemNow() => FileSystemClock.Now(_folder);

    /// <summary>
    /// The record of the package now at <paramref name="output"/>, taken out of the cache: a run that stops before
    /// it saves a new one leaves none, and the run after it builds the package in full. Null when there is no
    /// record of that folder by these tools.
    /// </summary>
    public PackageRecord? Take(string output)
    {
        if (!File.Exists(RecordFile)) return null;
        var record = PackageRecord.Parse(File.ReadAllText(RecordFile));
        File.Delete(RecordFile);
        return record is not null && record.Output == output && record.Tools == BuildStamp.ToolsId && Directory.Exists(output) ? record : null;
    }

    /// <summary>Keeps the record of a package just finished; a record the format cannot hold is not kept.</summary>
    public void Save(PackageRecord record)
    {
        if (record.Format() is not { } text) return;
        Directory.CreateDirectory(_folder);
        AtomicFile.WriteAllText(RecordFile, text);
    }
}

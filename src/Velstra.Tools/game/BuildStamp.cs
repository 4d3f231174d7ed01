using System.Security.Cryptography;
using System.Text;

namespace Velstra.Tools;

/// <summary>
/// What a build step was made from: the content of its input files and folders, its options and the tools
/// themselves, as one digest. A step whose digest matches the one kept from its last run is not run again.
/// Contents, not times: a copied source folder (as a staged build makes) is as unchanged as the original.
/// </summary>
internal sealed class BuildStamp
{
    readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    readonly FileDigests _digests;

    /// <summary>This build of the tools: what one build made, another may make differently.</summary>
    public static readonly string ToolsId = typeof(BuildStamp).Assembly.ManifestModule.ModuleVersionId.ToString();

    /// <param name="digests">Where the digests of the files added come from: only files that changed are read.</param>
    public BuildStamp(string step, FileDigests digests)
    {
        _digests = digests;
        Add("tools " + ToolsId);
        Add("step " + step);
    }

    public BuildStamp Add(string text)
    {
        _hash.AppendData(Encoding.UTF8.GetBytes(text + "\n"));
        return this;
    }

    /// <summary>Every file below <paramref name="folder"/> by name and content, in ordinal name order.</summary>
    public BuildStamp AddFolder(string folder)
    {
        var root = Path.GetFullPath(folder);
        var files = Directory.Exists(root)
            ? Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            : Enumerable.Empty<string>();
        foreach (var file in files) AddFile(file, Path.GetRelativePath(root, file));
        return this;
    }

    public BuildStamp AddFile(string path, string name)
    {
        Add("file " + name.Replace('\\', '/'));
        _hash.AppendData(_digests.Of(path));
        return this;
    }

    public string Digest => Convert.ToHexStringLower(_hash.GetCurrentHash());

    /// <summary>Whether the step's last run, recorded in <paramref name="stampFile"/>, had this digest.</summary>
    public bool Matches(string stampFile) => File.Exists(stampFile) && File.ReadAllText(stampFile).Trim() == Digest;

    /// <summary>Records a finished run; written last, so an interrupted step runs again.</summary>
    public void Record(string stampFile)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(stampFile)!);
        Engine.AtomicFile.WriteAllText(stampFile, Digest + "\n");
    }
}

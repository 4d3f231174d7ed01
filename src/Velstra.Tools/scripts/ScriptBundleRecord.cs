using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Velstra.Tools;

/// <summary>
/// What the script bundles of a content folder were made from, kept in the build cache: each bundle's file with a
/// digest of its scripts' names and contents, of whether they were compiled and of the tools that wrote it, so that
/// a run writes again only the bundles whose scripts changed and checks only those scripts.
/// </summary>
internal sealed class ScriptBundleRecord
{
    const string Header = "velstra script bundles 1";

    readonly string _file;
    readonly FileDigests _digests;
    readonly Dictionary<string, string> _previous;

    ScriptBundleRecord(string file, FileDigests digests, Dictionary<string, string> previous)
    {
        _file = file;
        _digests = digests;
        _previous = previous;
    }

    /// <summary>Bundle file → digest, for the bundles the run now under way writes.</summary>
    public Dictionary<string, string> Current { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The record kept at <paramref name="file"/>, taken out of the cache: a run that stops before it saves a new one
    /// leaves none, and the run after it writes every bundle.
    /// </summary>
    public static ScriptBundleRecord Take(string file, FileDigests digests)
    {
        var previous = new Dictionary<string, string>(StringComparer.Ordinal);
        if (File.Exists(file))
        {
            var lines = File.ReadAllLines(file);
            if (lines.Length > 0 && lines[0] == Header)
                foreach (var fields in lines.Skip(1).Select(line => line.Split('\t')).Where(fields => fields.Length == 2))
                    previous[fields[0]] = fields[1];
            File.Delete(file);
        }
        return new ScriptBundleRecord(file, digests, previous);
    }

    /// <summary>The digest of a bundle of <paramref name="scripts"/> (names relative to <paramref name="root"/>).</summary>
    public string DigestOf(string root, IEnumerable<string> scripts, bool compiled)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes(BuildStamp.ToolsId + (compiled ? " bytecode\n" : " source\n")));
        foreach (var script in scripts)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(script + "\0"));
            hash.AppendData(_digests.Of(Path.Combine(root, script)));
        }
        return Convert.ToHexStringLower(hash.GetCurrentHash());
    }

    /// <summary>Whether the last run wrote <paramref name="bundleFile"/> from what has <paramref name="digest"/>.</summary>
    public bool Unchanged(string bundleFile, string digest) => _previous.TryGetValue(bundleFile, out var known) && known == digest;

    public void Save()
    {
        var text = new StringBuilder(Header).Append('\n');
        foreach (var (bundle, digest) in Current) text.Append(bundle).Append('\t').Append(digest).Append('\n');
        AtomicFile.WriteAllText(_file, text.ToString());
    }
}

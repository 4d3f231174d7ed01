using System.Globalization;
using Engine;

namespace Velstra;

/// <summary>
/// The chain of key rotations a client has accepted, kept in the data path: each link is a release manifest that
/// named the next trusted key set, with its signature by a key trusted at the time. Following the chain from the
/// package's keys gives the keys trusted now, so a package whose built-in key was retired still updates.
/// </summary>
public static class KeyRotation
{
    /// <summary>Folder of the chain below the data path.</summary>
    public const string Folder = "trust/";

    const string LinkPrefix = "key_rotation_";

    /// <summary>
    /// The keys trusted after every stored link that verifies in order. A link's expiry does not matter (it was
    /// valid when taken); a link that does not verify ends the chain there, with one error line.
    /// </summary>
    public static TrustedKeys Follow(TrustedKeys packageKeys, string dataPath, out int links)
    {
        var keys = packageKeys;
        links = 0;
        for (int index = 1; File.Exists(LinkPath(dataPath, index)); index++)
        {
            var path = LinkPath(dataPath, index);
            try
            {
                var manifest = File.ReadAllBytes(path);
                var signature = File.Exists(path + ReleaseVerifier.SignatureSuffix) ? File.ReadAllText(path + ReleaseVerifier.SignatureSuffix) : "";
                if (keys.FindSigner(manifest, signature) == null) throw new FormatException("it is not signed by a key trusted before it");
                keys = TrustedKeys.Parse(ReleaseManifest.Parse(manifest).NextKeys ?? throw new FormatException("it names no keys"));
                links = index;
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"[error][verify] key rotation {index} in {Folder} is not used: {e.Message}");
                break;
            }
        }
        return keys;
    }

    /// <summary>Stores a verified manifest that names the next keys as link <paramref name="index"/>, signature first.</summary>
    public static void Record(string dataPath, int index, byte[] manifest, string signature)
    {
        var path = LinkPath(dataPath, index);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllText(path + ReleaseVerifier.SignatureSuffix, signature);
        AtomicFile.WriteAllBytes(path, manifest);
    }

    static string LinkPath(string dataPath, int index) =>
        dataPath + Folder + LinkPrefix + index.ToString("D4", CultureInfo.InvariantCulture) + ".json";

    /// <summary>Whether a key list names exactly the same keys as <paramref name="keys"/>.</summary>
    internal static bool SameKeys(TrustedKeys keys, TrustedKeys other) =>
        keys.Count == other.Count && keys.KeyIds.All(other.Contains);

}

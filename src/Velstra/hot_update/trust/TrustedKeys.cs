using NSec.Cryptography;

namespace Velstra;

/// <summary>
/// A set of public keys trusted to sign releases, by key id. Its text is one "ed25519 KEYID BASE64" line per key
/// (blank lines and lines starting with "#" are ignored): the package's trusted keys and a rotated set use it alike.
/// </summary>
public sealed class TrustedKeys
{
    readonly Dictionary<string, PublicKey> m_keys;

    TrustedKeys(Dictionary<string, PublicKey> keys) => m_keys = keys;

    public int Count => m_keys.Count;

    public IEnumerable<string> KeyIds => m_keys.Keys;

    public bool Contains(string keyId) => m_keys.ContainsKey(keyId);

    /// <summary>Reads the text form; a line that is not a well-formed key whose id fits it is an error.</summary>
    public static TrustedKeys Parse(string text)
    {
        var keys = new Dictionary<string, PublicKey>(StringComparer.Ordinal);
        int number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length != 3 || words[0] != SigningKeys.Algorithm)
                throw new FormatException($"line {number} is not \"{SigningKeys.Algorithm} KEYID BASE64\"");
            byte[] bytes;
            try
            {
                bytes = Convert.FromBase64String(words[2]);
            }
            catch (FormatException)
            {
                throw new FormatException($"line {number}: the key is not base64");
            }
            if (!PublicKey.TryImport(SigningKeys.Ed25519, bytes, KeyBlobFormat.RawPublicKey, out var key))
                throw new FormatException($"line {number}: the key is not an Ed25519 public key");
            if (SigningKeys.KeyId(bytes) != words[1])
                throw new FormatException($"line {number}: key id {words[1]} does not belong to its key");
            keys[words[1]] = key!;
        }
        return new TrustedKeys(keys);
    }

    /// <summary>
    /// The id of a trusted key that signed <paramref name="manifest"/>, from detached signature lines; null when
    /// none did. Lines of unknown keys or algorithms are passed over: a release may carry its next key's signature.
    /// </summary>
    public string? FindSigner(ReadOnlySpan<byte> manifest, string signatureText)
    {
        Span<byte> message = stackalloc byte[SigningKeys.SignedMessageLength];
        SigningKeys.WriteSignedMessage(manifest, message);
        Span<byte> signature = stackalloc byte[64];
        foreach (var raw in signatureText.Split('\n'))
        {
            var words = raw.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length != 3 || words[0] != SigningKeys.Algorithm || !m_keys.TryGetValue(words[1], out var key)) continue;
            if (!Convert.TryFromBase64String(words[2], signature, out int length) || length != signature.Length) continue;
            if (SigningKeys.Ed25519.Verify(key, message, signature)) return words[1];
        }
        return null;
    }
}

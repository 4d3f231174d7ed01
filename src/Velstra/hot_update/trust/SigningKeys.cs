using System.Security.Cryptography;
using NSec.Cryptography;

namespace Velstra;

/// <summary>
/// The Ed25519 keys that sign releases, and their text forms. A public key line is "ed25519 KEYID BASE64"; the
/// key id is the first 8 bytes of the SHA-256 of the raw public key, in hexadecimal, so a signature names the key
/// that made it without giving the key away.
/// </summary>
public static class SigningKeys
{
    public const string Algorithm = "ed25519";

    /// <summary>First word of a private key file; its lines never go to a log or an error.</summary>
    public const string PrivateKeyHeader = "velstra-ed25519-private";

    public static SignatureAlgorithm Ed25519 => SignatureAlgorithm.Ed25519;

    /// <summary>The short id of a raw 32-byte public key.</summary>
    public static string KeyId(ReadOnlySpan<byte> publicKey) => Convert.ToHexStringLower(SHA256.HashData(publicKey)[..8]);

    /// <summary>"ed25519 KEYID BASE64" for a raw public key.</summary>
    public static string PublicKeyLine(ReadOnlySpan<byte> publicKey) => $"{Algorithm} {KeyId(publicKey)} {Convert.ToBase64String(publicKey)}";

    /// <summary>A new key pair whose private half can be written out once.</summary>
    public static Key Create() =>
        new(Ed25519, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });

    /// <summary>The private key file's text: header, key id and the raw private key in base64.</summary>
    public static string PrivateKeyText(Key key)
    {
        var publicKey = key.PublicKey.Export(KeyBlobFormat.RawPublicKey);
        var secret = key.Export(KeyBlobFormat.RawPrivateKey);
        try
        {
            return $"{PrivateKeyHeader} {KeyId(publicKey)} {Convert.ToBase64String(secret)}\n";
        }
        finally
        {
            CryptographicOperations.ZeroMemory(secret);
        }
    }

    /// <summary>Reads a private key file's text; the message of a failure never quotes it.</summary>
    public static Key ParsePrivateKey(string text)
    {
        var words = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length != 3 || words[0] != PrivateKeyHeader)
            throw new FormatException("it is not a Velstra private key file");
        byte[] secret;
        try
        {
            secret = Convert.FromBase64String(words[2]);
        }
        catch (FormatException)
        {
            throw new FormatException("its key is not base64");
        }
        try
        {
            if (!Key.TryImport(Ed25519, secret, KeyBlobFormat.RawPrivateKey, out var key))
                throw new FormatException("its key is not an Ed25519 private key");
            return key!;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(secret);
        }
    }

    static ReadOnlySpan<byte> Context => "velstra-manifest-v1\n"u8;

    /// <summary>Length of <see cref="WriteSignedMessage"/>'s output.</summary>
    public static int SignedMessageLength => Context.Length + SHA256.HashSizeInBytes;

    /// <summary>
    /// What a signature covers: a context line and the SHA-256 of the manifest's bytes. Hashing first keeps a large
    /// manifest cheap to verify (SHA-256 runs on the CPU's SHA extensions), and the context keeps a manifest
    /// signature from being taken for a signature of anything else made with the same key.
    /// </summary>
    public static void WriteSignedMessage(ReadOnlySpan<byte> manifest, Span<byte> message)
    {
        Context.CopyTo(message);
        SHA256.HashData(manifest, message[Context.Length..]);
    }

    /// <summary>Detached signature lines of <paramref name="manifest"/> by each key, one "ed25519 KEYID BASE64" per key.</summary>
    public static string Sign(ReadOnlySpan<byte> manifest, IEnumerable<Key> keys)
    {
        Span<byte> message = stackalloc byte[SignedMessageLength];
        WriteSignedMessage(manifest, message);
        var text = new System.Text.StringBuilder();
        foreach (var key in keys)
        {
            var id = KeyId(key.PublicKey.Export(KeyBlobFormat.RawPublicKey));
            text.Append(Algorithm).Append(' ').Append(id).Append(' ').Append(Convert.ToBase64String(Ed25519.Sign(key, message))).Append('\n');
        }
        return text.ToString();
    }
}

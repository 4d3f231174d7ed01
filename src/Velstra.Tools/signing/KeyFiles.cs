using NSec.Cryptography;

namespace Velstra.Tools;

/// <summary>
/// The key files of the release tools: "NAME.key" (the private key, readable by its owner only) and "NAME.pub"
/// (the public key line that <c>package --trust</c> takes). A private key's text never reaches an error or a log.
/// </summary>
internal static class KeyFiles
{
    public const string PrivateExtension = ".key";
    public const string PublicExtension = ".pub";

    /// <summary>Writes a new pair into <paramref name="folder"/>; an existing key of that name is never replaced.</summary>
    public static (string privateFile, string publicFile, string keyId) WriteNew(string folder, string name)
    {
        if (name.Length == 0 || name.IndexOfAny(['/', '\\']) >= 0 || name.StartsWith('.'))
            throw new ToolInputException($"key name \"{name}\" is not a plain file name");
        Directory.CreateDirectory(folder);
        var privateFile = Path.Combine(folder, name + PrivateExtension);
        var publicFile = Path.Combine(folder, name + PublicExtension);
        foreach (var file in new[] { privateFile, publicFile })
            if (File.Exists(file))
                throw new ToolInputException($"\"{file}\" already exists; a key is never overwritten");
        using var key = SigningKeys.Create();
        var publicKey = key.PublicKey.Export(KeyBlobFormat.RawPublicKey);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(privateFile, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(SigningKeys.PrivateKeyText(key));
        File.WriteAllText(publicFile, SigningKeys.PublicKeyLine(publicKey) + "\n");
        return (privateFile, publicFile, SigningKeys.KeyId(publicKey));
    }

    /// <summary>Reads a private key file; a file others may read is refused, as ssh does.</summary>
    public static Key ReadPrivate(string path)
    {
        if (!File.Exists(path))
            throw new ToolInputException($"signing key \"{path}\" does not exist");
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0)
            throw new ToolInputException($"signing key \"{path}\" is readable by others; make it readable by its owner only (chmod 600)");
        try
        {
            return SigningKeys.ParsePrivateKey(File.ReadAllText(path));
        }
        catch (FormatException e)
        {
            throw new ToolInputException($"signing key \"{path}\" is not usable: {e.Message}");
        }
    }

    /// <summary>Reads public key files (or a trusted-key list) into one list text, checked line by line.</summary>
    public static string ReadPublic(IEnumerable<string> paths)
    {
        var text = new System.Text.StringBuilder();
        foreach (var path in paths)
        {
            if (!File.Exists(path))
                throw new ToolInputException($"public key \"{path}\" does not exist");
            var content = File.ReadAllText(path);
            if (content.Contains(SigningKeys.PrivateKeyHeader, StringComparison.Ordinal))
                throw new ToolInputException($"\"{path}\" is a private key; pass its .pub file");
            try
            {
                if (TrustedKeys.Parse(content).Count == 0)
                    throw new ToolInputException($"public key \"{path}\" holds no key");
            }
            catch (FormatException e)
            {
                throw new ToolInputException($"public key \"{path}\" is not usable: {e.Message}");
            }
            foreach (var line in content.Split('\n').Select(line => line.Trim()).Where(line => line.Length > 0 && line[0] != '#'))
                text.Append(line).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>
    /// Adds the keys that command-line arguments name (after <c>--sign</c>, <c>--trust</c> or <c>--next-keys</c>) to a
    /// build stamp: a signing key by its public id, never its secret; a public key file by its content.
    /// </summary>
    public static void Stamp(IReadOnlyList<string> arguments, BuildStamp stamp)
    {
        string? option = null;
        foreach (var argument in arguments)
        {
            if (argument.StartsWith("--", StringComparison.Ordinal))
            {
                option = argument is "--sign" or "--trust" or "--next-keys" ? argument : null;
                continue;
            }
            if (option == null || !File.Exists(argument)) continue;
            if (option == "--sign")
            {
                using var key = ReadPrivate(argument);
                stamp.Add("signing key " + SigningKeys.KeyId(key.PublicKey.Export(NSec.Cryptography.KeyBlobFormat.RawPublicKey)));
            }
            else
            {
                stamp.AddFile(argument, option + " " + argument);
            }
        }
    }

    /// <summary>The trusted keys of public key files.</summary>
    public static TrustedKeys ReadTrusted(IEnumerable<string> paths) => TrustedKeys.Parse(ReadPublic(paths));
}

using System.CommandLine;

namespace Velstra.Tools;

/// <summary><c>keys new --out DIR [--name NAME]</c>: a signing key pair for releases.</summary>
internal sealed class KeysCommand : IToolCommand
{
    public Command Create(ToolContext context)
    {
        var output = new Option<string>("--out") { Description = "Folder to write NAME.key (private, mode 0600) and NAME.pub into", Required = true };
        var name = new Option<string>("--name") { Description = "File name of the pair (default: release)", DefaultValueFactory = _ => "release" };
        var create = new Command("new", "Make an Ed25519 key pair that signs releases (cdn --sign) and that packages trust (package --trust)")
        {
            output, name,
        };
        create.SetAction(result =>
        {
            var (privateFile, publicFile, keyId) = KeyFiles.WriteNew(result.GetValue(output)!, result.GetValue(name)!);
            context.Info($"key {keyId}: private key {privateFile} (keep it secret, readable by its owner only), public key {publicFile}");
            return 0;
        });
        return new Command("keys", "Release signing keys") { create };
    }
}

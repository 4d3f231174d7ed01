/*
 * Builds a parent command with two children, new and rotate, which both create a key pair through
 * KeyFiles.WriteNew and print its id and file paths. Rotation signs nothing itself: it checks the
 * current key, writes the next pair and prints the options for the cdn and package commands that
 * complete the change.
 */
using System.CommandLine;

namespace Velstra.Tools;

/// <summary>
/// <c>keys new --out DIR [--name NAME]</c>: a signing key pair for releases; <c>keys rotate --current KEY --out DIR</c>:
/// the next pair, and the signing of the release that moves the clients to it.
/// </summary>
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
        // Rotate has its own option objects because its pair defaults to the name "next", where
        // the new command uses "release". With both defaults and one folder, the two pairs
        // therefore get different file names.
        var rotateOutput = new Option<string>("--out") { Description = "Folder to write the next pair NAME.key and NAME.pub into", Required = true };
        var rotateName = new Option<string>("--name") { Description = "File name of the next pair (default: next)", DefaultValueFactory = _ => "next" };
        var current = new Option<string>("--current") { Description = "The private key file that signs releases now", Required = true };
        var rotate = new Command("rotate", "Make the next key pair and say how to sign the release that moves the clients to it")
        {
            rotateOutput, rotateName, current,
        };
        rotate.SetAction(result =>
        {
            var currentFile = result.GetValue(current)!;
            // The key is loaded only to prove that it can be read, then disposed at once. Doing
            // this before WriteNew means a wrong --current leaves no stray new pair behind.
            KeyFiles.ReadPrivate(currentFile).Dispose();
            var (privateFile, publicFile, keyId) = KeyFiles.WriteNew(result.GetValue(rotateOutput)!, result.GetValue(rotateName)!);
            context.Info($"next key {keyId}: private key {privateFile}, public key {publicFile}");
            // Signing with both keys bridges the change: clients that still trust only the current
            // key can accept this release, and --next-keys tells them to trust the next one
            // afterwards.
            context.Info($"sign the rotating release with both keys: cdn ... --sign {currentFile} --sign {privateFile} --next-keys {publicFile}");
            context.Info($"later releases: cdn ... --sign {privateFile}; new packages: package ... --trust {publicFile}");
            return 0;
        });
        return new Command("keys", "Release signing keys") { create, rotate };
    }
}

/*
 * Collects the options of a CDN release, checks them and passes one CdnRequest to
 * CdnBuilder.Build. BaseUrl normalises both CDN addresses, and Signing turns the key options into
 * a SigningRequest or null for an unsigned release. These helpers run while the request is being
 * put together, so input they refuse ends the command before the builder starts.
 */
using System.CommandLine;

namespace Velstra.Tools;

/// <summary><c>cdn &lt;content&gt; --out &lt;folder&gt; --version big.small [--sign KEYFILE]</c>: a CDN folder for one version.</summary>
internal sealed class CdnCommand : IToolCommand
{
    public Command Create(ToolContext context)
    {
        var content = new Argument<string>("content") { Description = "Folder of built content in the data-path layout (lua/, asset/, mapasset/, StreamingAssets)" };
        var output = new Option<string>("--out") { Description = "CDN folder to write (replaced as a whole; see --force)", Required = true };
        var version = new Option<string>("--version") { Description = "Resource version of this content, big.small", Required = true };
        var platforms = new Option<string[]>("--platform") { Description = "Platform folders to fill: android, ios (default both)", AllowMultipleArgumentsPerToken = true };
        var necessary = new Option<string[]>("--necessary") { Description = "Further necessary files besides scripts and the manifest: names or patterns with *, e.g. asset/ui_*.rbnd" };
        var cdnUrl = new Option<string>("--cdn-url") { Description = "CDN base URL in the version-configuration answer (empty: the serving server's own URL)" };
        var cdnBack = new Option<string>("--cdn-back") { Description = "Backup CDN base URL in the version-configuration answer" };
        var rollback = new Option<string>("--rollback") { Description = "Version the clients are told to move to, big.small" };
        var sign = new Option<string[]>("--sign") { Description = "Private key file(s) that sign the release (keys new); a rotation signs with the current and the next key" };
        var expires = new Option<string>("--expires") { Description = "How long the signed release stays valid: 30d (default), 12h, 90m" };
        var nextKeys = new Option<string[]>("--next-keys") { Description = "Public key file(s) the clients trust from this release on (keys rotate)" };
        var force = OutputMarker.CreateForceOption();

        var command = new Command("cdn", "Build a CDN folder: platform folders with content, version.json, upd_files.json and necessary_file_list.json")
        {
            content, output, version, platforms, necessary, cdnUrl, cdnBack, rollback, sign, expires, nextKeys, force,
        };
        command.SetAction(result =>
        {
            // An absent option and an empty one both become "", which stands for no rollback in
            // the rest of this action.
            var rollbackText = result.GetValue(rollback) ?? "";
            // Parsed only to reject a malformed version; the result is dropped and the request
            // carries the text as typed.
            if (rollbackText.Length > 0)
                ReleaseVersion.Parse(rollbackText, "--rollback");
            // Without --platform the array is empty and all of KnownPlatforms is used. Success is
            // code 0, and a failure has to arrive as an exception.
            CdnBuilder.Build(new CdnRequest(
                result.GetValue(content)!,
                result.GetValue(output)!,
                ReleaseVersion.Parse(result.GetValue(version)!, "--version"),
                result.GetValue(platforms) is { Length: > 0 } chosen ? chosen : CdnBuilder.KnownPlatforms,
                result.GetValue(necessary) ?? [],
                BaseUrl(result.GetValue(cdnUrl), "--cdn-url"),
                BaseUrl(result.GetValue(cdnBack), "--cdn-back"),
                rollbackText,
                result.GetValue(force),
                Signing(result.GetValue(sign), result.GetValue(expires), rollbackText.Length > 0, result.GetValue(nextKeys))), context);
            return 0;
        });
        return command;
    }

    /// <summary>
    /// Returns null when no key file is given. The rollback flag tells the request whether this
    /// release sends clients to another version.
    /// </summary>
    private static SigningRequest? Signing(string[]? keyFiles, string? expires, bool rollback, string[]? nextKeys)
    {
        if (keyFiles is not { Length: > 0 })
        {
            // Refused rather than ignored, since otherwise the user would get an unsigned release
            // while believing the lifetime or the next keys had taken effect.
            if (expires != null || nextKeys is { Length: > 0 })
                throw new ToolInputException("--expires and --next-keys sign the release: pass --sign KEYFILE too");
            return null;
        }
        var lifetime = expires == null ? SigningRequest.DefaultLifetime : SigningRequest.ParseLifetime(expires);
        // ToList reads every private key at once, so an unreadable one fails here and not in the
        // middle of a build.
        return new SigningRequest(keyFiles.Select(KeyFiles.ReadPrivate).ToList(), lifetime, rollback,
            nextKeys is { Length: > 0 } ? KeyFiles.ReadPublic(nextKeys) : null);
    }

    /// <summary>An absolute http(s) URL ending with "/", or "" when not given.</summary>
    private static string BaseUrl(string? url, string option)
    {
        if (string.IsNullOrEmpty(url))
            return "";
        // The scheme test is needed because file and ftp addresses are absolute too. Uri
        // lowercases the scheme, so HTTPS in capitals passes.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new ToolInputException($"{option} \"{url}\" is not an absolute http or https URL");
        // The slash lets relative paths be appended directly: a base ending in "/game" becomes
        // "/game/", and one already ending in "/" is unchanged.
        return url.EndsWith('/') ? url : url + "/";
    }
}

/*
 * Assembles a folder from which players can start the game. Build checks the request, then fills a
 * staging folder in order: Publish runs dotnet publish into client/, CopyLua and CopyFonts add to
 * that folder, the package is copied beside it and WriteLauncher writes the start script. Only
 * then is the stage committed. Publish keeps its intermediate files in a cache under the temp
 * folder, which LockCache guards against a second dist running at the same time.
 */
using System.Diagnostics;
using Velstra.Lua.Interop;

namespace Velstra.Tools;

/// <summary>
/// A folder that runs the game on a machine without the SDK or the system's Lua packages: client/ (the client
/// published self-contained and ReadyToRun, with the Lua runtime, the C modules and the fallback fonts copied in),
/// package/ (the package folder) and a launcher named after the game. Staged, then moved in whole.
/// </summary>
internal static class DistBuilder
{
    /// <summary>
    /// These names are used both to lay out the stage and inside the launcher script, so a change
    /// here reaches both.
    /// </summary>
    public const string ClientFolder = "client";
    public const string PackageFolder = "package";
    public const string FontsFolder = "fonts";
    const string ClientExecutable = "Velstra.Client";

    public static void Build(DistRequest request, ToolContext context)
    {
        var package = ContentFolder.RequireFolder(request.Package, "package folder");
        // The configuration file serves as proof that the folder is a package; checking it first
        // avoids a long publish for a wrong path.
        if (!File.Exists(Path.Combine(package, PackageBuilder.AssetFolder, PackageLayout.ConfigFile)))
            throw new ToolInputException($"\"{request.Package}\" is not a package folder (it has no {PackageBuilder.AssetFolder}{PackageLayout.ConfigFile}); build one with build or package");
        if (!request.Runtime.StartsWith("linux-", StringComparison.Ordinal))
            throw new ToolInputException($"--runtime {request.Runtime}: this machine ships Linux clients (linux-x64, linux-arm64); docs/shipping.md says what a Windows or macOS client needs");
        // The output is replaced as a whole, so a package inside it, or around it, would be
        // damaged by its own dist.
        ContentFolder.CheckOutputApart(package, request.Output);

        // Commit is the last step that changes files, so an exception in any earlier step means it
        // is never reached.
        using var stage = new StagedFolder(request.Output, "dist", request.Force);
        var client = stage.Folder + ClientFolder;
        Publish(request, client, context);
        CopyLua(client, context);
        CopyFonts(Path.Combine(client, FontsFolder), context);
        // Must come before the enumeration below, which follows links to folders: a link back to a
        // parent would be walked over and over, and one leading out would ship foreign files.
        SourceTree.RequireNoLinkOut(package, "package folder");
        // Names become relative and "/"-separated, such as asset/ui.rbnd, which is the form
        // ContentCopy appends to the target folder. Output markers are left out because they
        // belong to the package's own output folder.
        var packageFiles = Directory.EnumerateFiles(package, "*", SearchOption.AllDirectories)
            .Select(file => new ContentFile(Path.GetRelativePath(package, file).Replace('\\', '/'), file))
            .Where(file => !OutputMarker.IsMarker(file.Name))
            .ToList();
        ContentCopy.CopyAll(packageFiles, stage.Folder + PackageFolder + "/", context, "package");
        WriteLauncher(stage.Folder + request.Name);
        stage.Commit();
        context.Info($"{request.Name} for {request.Runtime} written to {Path.GetFullPath(request.Output)}; start it with {Path.Combine(Path.GetFullPath(request.Output), request.Name)}");
    }

    // A cache of its own outside the source tree, so that publishing never disturbs the builds of the sources; one
    // per client project, so that checkouts side by side do not share it.
    static void Publish(DistRequest request, string client, ToolContext context)
    {
        // The first 16 hex digits of the SHA-256 of the project path make a short folder name
        // without separators. It is the path text that is hashed, not the project's content, so
        // edits keep using the same cache.
        var project = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(request.ClientProject)))[..16];
        var artifacts = Path.Combine(Path.GetTempPath(), "velstra-dist", project, request.Runtime);
        // Held until this method returns, so the lock covers the whole publish.
        using var cache = LockCache(artifacts, context);
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each entry as one argument, so paths with spaces need no quoting.
        foreach (var argument in new[]
        {
            "publish", request.ClientProject, "-c", "Release", "-r", request.Runtime, "--self-contained", "true",
            "-p:PublishReadyToRun=true", "--artifacts-path", artifacts, "-o", client, "-v", "q", "-nologo",
        })
            start.ArgumentList.Add(argument);
        context.Info($"publishing the client for {request.Runtime} (self-contained, ReadyToRun) ...");
        using var process = Process.Start(start) ?? throw new ToolInputException("cannot start dotnet publish");
        // Standard error is read in the background while standard output is read here. Reading
        // them one after the other could hang, with dotnet blocked on a full pipe that nobody is
        // emptying.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // The captured output is shown only on failure, and both streams are included.
        if (process.ExitCode != 0)
            throw new ToolInputException($"dotnet publish of {request.ClientProject} failed:\n{output}{errors.Result}");
    }

    // Two publishes into one cache at once break each other's intermediate files: a second dist of the same client
    // waits for the first to finish publishing.
    internal static FileStream LockCache(string artifacts, ToolContext context)
    {
        // The lock file lies beside the cache folder, for example linux-x64.lock next to
        // linux-x64, so dists for different runtimes do not wait for each other.
        var path = artifacts + ".lock";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var giveUp = DateTime.UtcNow + TimeSpan.FromMinutes(10);
        // told becomes true after the first failed attempt, so the waiting message appears once
        // and not every 250 ms.
        for (bool told = false; ; told = true)
        {
            try
            {
                // The open stream is itself the lock: FileShare.None makes another open fail until
                // the caller disposes it. The file stays on disk afterwards, and its mere presence
                // locks nothing.
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e) when (File.Exists(path))
            {
                // Reached only when the lock file exists, which is read as being in use; if it
                // could not even be created, the exception goes straight to the caller.
                if (DateTime.UtcNow > giveUp) throw new ToolInputException($"the publish cache {artifacts} stayed in use for 10 minutes: {e.Message}");
                if (!told) context.Info("waiting for another dist of this client to finish publishing ...");
                Thread.Sleep(250);
            }
        }
    }

    static void CopyLua(string client, ToolContext context)
    {
        var files = LuaNativeFiles.FindInstalled();
        // The runtime has to be the first entry found. Lua modules without it would give a client
        // that cannot run scripts, so the dist stops.
        if (files.Count == 0 || !LuaNativeFiles.RuntimeNames.Contains(files[0].Name))
            throw new ToolInputException("no LuaJIT runtime is installed to ship (install it with scripts/install-deps.sh)");
        foreach (var (name, path) in files)
        {
            var target = Path.Combine(client, name);
            // A name may contain a sub-folder, which has to exist before the copy.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(path, target, overwrite: true);
        }
        context.Info("Lua runtime and modules: " + string.Join(", ", files.Select(file => file.Name)));
    }

    // fontconfig reads the shipped fonts through a configuration beside them that also includes the system's own.
    static void CopyFonts(string fonts, ToolContext context)
    {
        Directory.CreateDirectory(fonts);
        var copied = new List<string>();
        foreach (var family in Engine.Font.fallbackFamilies)
            foreach (var file in FontFiles(family))
            {
                var target = Path.Combine(fonts, Path.GetFileName(file));
                // Several families can match the same file, so a name already present is skipped;
                // otherwise File.Copy, called without overwrite, would throw.
                if (File.Exists(target)) continue;
                File.Copy(file, target);
                copied.Add(Path.GetFileName(file));
            }
        // The relative prefix ties the font folder to this file's own location, so the dist can be
        // moved. The cache goes to the user's cache folder, since the shipped folder may be
        // read-only.
        File.WriteAllText(Path.Combine(fonts, "fonts.conf"), """
            <?xml version="1.0"?>
            <!DOCTYPE fontconfig SYSTEM "fonts.dtd">
            <fontconfig>
              <dir prefix="relative">.</dir>
              <include ignore_missing="yes">/etc/fonts/fonts.conf</include>
              <cachedir prefix="xdg">fontconfig</cachedir>
            </fontconfig>
            """);
        context.Info(copied.Count == 0 ? "no fallback fonts are installed to ship; the players' own fonts are used" : "fonts: " + string.Join(", ", copied));
    }

    static IEnumerable<string> FontFiles(string family)
    {
        var start = new ProcessStartInfo("fc-list") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(family);
        start.ArgumentList.Add("file");
        Process? process;
        // A machine without fc-list yields no fonts instead of an error, and the dist goes on
        // without them.
        try { process = Process.Start(start); }
        catch (System.ComponentModel.Win32Exception) { return []; }
        if (process is null) return [];
        using (process)
        {
            var lines = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            // A line such as "/usr/share/fonts/a.ttf: " first loses its trailing space, then the
            // colon, which leaves a plain path. Entries that are not existing files are dropped,
            // and sorting keeps the copy order stable.
            return lines.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(line => line.TrimEnd(':'))
                .Where(File.Exists)
                .Order(StringComparer.Ordinal)
                .ToList();
        }
    }

    static void WriteLauncher(string path)
    {
        // readlink resolves links, so the game also starts through a link placed elsewhere. exec
        // replaces the shell, which hands signals and the exit code to the client, and the
        // player's own arguments follow --package.
        File.WriteAllText(path, $"""
            #!/bin/sh
            # Starts the game with the client, the Lua libraries and the fonts shipped beside this file.
            here=$(dirname "$(readlink -f "$0")")
            export FONTCONFIG_FILE="$here/{ClientFolder}/{FontsFolder}/fonts.conf"
            exec "$here/{ClientFolder}/{ClientExecutable}" --package "$here/{PackageFolder}" "$@"

            """);
        // A newly written file is not executable. The execute bits are added to the existing mode,
        // so 644 becomes 755.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
    }
}

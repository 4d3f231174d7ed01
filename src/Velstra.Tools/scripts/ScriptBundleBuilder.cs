using Engine;
using Velstra.Lua.Loading;

namespace Velstra.Tools;

/// <summary>
/// Packs every ".lua" file below a script folder into the script bundles the client's loader reads
/// (<see cref="ScriptBundleKey"/>), as source or as LuaJIT bytecode, into the output's "lua/" (staged, then moved in).
/// </summary>
internal static class ScriptBundleBuilder
{
    /// <param name="record">What the bundles now in <paramref name="output"/> were made from: a bundle made from the same is copied, not made again.</param>
    /// <returns>The script bundles written, by file name relative to the content folder, with their assets' names.</returns>
    public static SortedDictionary<string, List<string>> Build(
        string source, string output, LuaJitCompiler? compiler, ToolContext context, bool force = false, ScriptBundleRecord? record = null)
    {
        var root = ContentFolder.RequireFolder(source, "script folder");
        SourceTree.RequireNoLinkOut(root, "script folder");
        var scripts = Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => !f.Split('/').Any(part => part.StartsWith('.')))
            .Order(StringComparer.Ordinal)
            .ToList();
        if (scripts.Count == 0) throw new ToolInputException($"script folder \"{source}\" holds no .lua file");

        var bundles = GroupByKey(scripts);
        var built = Path.GetFullPath(output);
        var digests = record is null
            ? new Dictionary<string, string>()
            : bundles.ToDictionary(b => ScriptBundleKey.FileOf(b.Key), b => record.DigestOf(root, b.Value, compiler is not null));
        var kept = digests.Where(pair => record!.Unchanged(pair.Key, pair.Value) && File.Exists(Path.Combine(built, pair.Key)))
            .Select(pair => pair.Key)
            .ToHashSet(StringComparer.Ordinal);
        if (compiler is null)
            CheckSyntax(root, bundles.Where(b => !kept.Contains(ScriptBundleKey.FileOf(b.Key))).SelectMany(b => b.Value).ToList());
        var luaFolder = AppConst.LuaAssetsDir.TrimEnd('/');
        using var staged = new StagedItems(output, "scripts", force, root, luaFolder);
        Directory.CreateDirectory(staged.Folder + luaFolder);
        context.WithProgress(compiler is null ? "scripts" : "scripts (bytecode)", scripts.Count, step =>
        {
            foreach (var (key, members) in bundles)
            {
                var file = ScriptBundleKey.FileOf(key);
                if (kept.Contains(file))
                {
                    File.Copy(Path.Combine(built, file), staged.Folder + file);
                    step(members.Count);
                    continue;
                }
                var writer = new AssetBundleWriter(file);
                foreach (var script in members)
                {
                    var data = compiler is null
                        ? File.ReadAllBytes(Path.Combine(root, script))
                        : compiler.Compile(root, script, staged.Folder + "bytecode.tmp");
                    writer.AddText(script + ".bytes", data);
                    step(1);
                }
                writer.Save(staged.Folder + file);
            }
        });
        staged.Commit();
        if (record is not null)
        {
            foreach (var (file, digest) in digests) record.Current[file] = digest;
            record.Save();
        }
        context.Info($"{scripts.Count} scripts in {bundles.Count} script bundles written to {built}"
            + (record is null ? "" : $" ({bundles.Count - kept.Count} made again)"));
        return new SortedDictionary<string, List<string>>(
            bundles.ToDictionary(b => ScriptBundleKey.FileOf(b.Key), b => b.Value.Select(s => s + ".bytes").ToList()),
            StringComparer.Ordinal);
    }

    // luajit -b checks what it compiles; source is checked here, every script at once, so one build lists every fault.
    static void CheckSyntax(string root, List<string> scripts)
    {
        if (scripts.Count == 0) return;
        using var checker = new LuaSyntaxChecker();
        var faults = scripts
            .Select(script => checker.Check(File.ReadAllBytes(Path.Combine(root, script)), "@" + script))
            .OfType<string>()
            .ToList();
        if (faults.Count > 0)
            throw new ToolInputException($"{faults.Count} script(s) do not compile:\n  " + string.Join("\n  ", faults));
    }

    // Folders that differ only in case or in "/" against "_" share a key; two scripts of one name there would hide each other.
    static SortedDictionary<string, List<string>> GroupByKey(List<string> scripts)
    {
        var bundles = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        var byAssetName = new Dictionary<(string, string), string>();
        foreach (var script in scripts)
        {
            int slash = script.LastIndexOf('/');
            var key = ScriptBundleKey.Of(slash < 0 ? "" : script[..slash]);
            var asset = ScriptBundleKey.AssetFileName(script[(slash + 1)..]).ToLowerInvariant();
            if (byAssetName.TryGetValue((key, asset), out var other))
                throw new ToolInputException(
                    $"scripts \"{other}\" and \"{script}\" both become \"{asset}\" in {ScriptBundleKey.FileOf(key)}; rename one");
            byAssetName[(key, asset)] = script;
            if (!bundles.TryGetValue(key, out var list)) bundles[key] = list = new List<string>();
            list.Add(script);
        }
        return bundles;
    }
}

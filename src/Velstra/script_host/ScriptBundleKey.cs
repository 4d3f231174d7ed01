namespace Velstra;

/// <summary>
/// Where a script lives in bundle mode, for the tools that build script bundles and the loader that reads them:
/// root scripts in the bundle "lua", a script in a/b/ in "lua_a_b" (folders in lower case, "/" as "_"), each as the
/// text asset "&lt;file&gt;.lua.bytes"; the bundle of a key is the file "lua/&lt;key&gt;.luac" below the data path.
/// </summary>
public static class ScriptBundleKey
{
    public const string RootKey = "lua";

    /// <summary>The root bundle's file, which also holds the update-phase scripts.</summary>
    public static string RootFile => FileOf(RootKey);

    /// <param name="folder">The script's folder relative to the script root, "/"-separated; empty for a root script.</param>
    public static string Of(string folder) =>
        folder.Length == 0 ? RootKey : RootKey + "_" + folder.ToLowerInvariant().Replace('/', '_');

    /// <summary>The key of a script name ("a/b/c.lua" gives "lua_a_b").</summary>
    public static string OfScript(string scriptName)
    {
        int slash = scriptName.LastIndexOf('/');
        return Of(slash < 0 ? "" : scriptName[..slash]);
    }

    /// <summary>The file of a key below the content folder ("lua/lua_a_b.luac"), which is also the bundle's name.</summary>
    public static string FileOf(string key) => AppConst.LuaAssetsDir + key + AppConst.LuaExtName;

    /// <summary>The key of a bundle file below the content folder ("lua/lua_a_b.luac" gives "lua_a_b").</summary>
    public static string OfFile(string bundleFile) =>
        bundleFile.Replace(AppConst.LuaAssetsDir, "").Replace(AppConst.LuaExtName, "").ToLowerInvariant();

    /// <summary>Whether a content file is a script bundle.</summary>
    public static bool IsBundleFile(string name) =>
        name.StartsWith(AppConst.LuaAssetsDir, StringComparison.Ordinal) && name.EndsWith(AppConst.LuaExtName, StringComparison.Ordinal);

    public static string AssetFileName(string scriptFileName) =>
        (scriptFileName.EndsWith(".lua", StringComparison.Ordinal) ? scriptFileName : scriptFileName + ".lua") + ".bytes";
}

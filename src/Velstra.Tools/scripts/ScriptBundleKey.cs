namespace Velstra.Tools;

/// <summary>
/// Where the client's script loader looks for a script: root scripts in the bundle "lua", a script in a/b/ in
/// "lua_a_b" (folders in lower case, "/" as "_"), each as the text asset "&lt;file&gt;.lua.bytes".
/// </summary>
internal static class ScriptBundleKey
{
    public const string RootKey = "lua";

    /// <param name="folder">The script's folder relative to the script root, "/"-separated; empty for a root script.</param>
    public static string Of(string folder) =>
        folder.Length == 0 ? RootKey : RootKey + "_" + folder.ToLowerInvariant().Replace('/', '_');

    /// <summary>The file of a key below the content folder ("lua/lua_a_b.luac"), which is also the bundle's name.</summary>
    public static string FileOf(string key) => AppConst.LuaAssetsDir + key + AppConst.LuaExtName;

    public static string AssetFileName(string scriptFileName) =>
        (scriptFileName.EndsWith(".lua", StringComparison.Ordinal) ? scriptFileName : scriptFileName + ".lua") + ".bytes";
}

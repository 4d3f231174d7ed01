using Engine;
using Velstra.Lua.Loading;

namespace Velstra;

/// <summary>
/// The script loader of the Lua manager. In bundle mode a script a/b/c.lua is the text asset "c.lua.bytes" of the
/// script bundle "lua_a_b" (root scripts: "lua"), registered from data path + "lua/*.luac"; otherwise files are read
/// from the search paths. The name rules (require names, init.lua, spelling) are the base loader's.
/// </summary>
public class LuaLoader : LuaFileLoader
{
    /// <summary>Registered script bundles by key ("lua", "lua_a_b").</summary>
    public readonly Dictionary<string, AssetBundle> zipMap = new();

    public LuaLoader() => beZip = AppConst.LuaBundleMode;

    /// <summary>Registers the script bundle data path + <paramref name="bundleName"/> (e.g. "lua/lua_a_b.luac") once; main thread.</summary>
    public void AddBundle(string bundleName)
    {
        var url = Util.DataPath + bundleName.ToLowerInvariant();
        var key = ScriptBundleKey.OfFile(bundleName);
        if (zipMap.ContainsKey(key) || !File.Exists(url)) return;
        var bundle = AssetBundle.LoadFromFile(url);
        if (bundle is not null) zipMap[key] = bundle;
    }

    /// <summary>Unloads every registered script bundle; the scripts they gave stay loaded in the state.</summary>
    public void UnloadAll()
    {
        foreach (var bundle in zipMap.Values) bundle.Unload(true);
        zipMap.Clear();
    }

    /// <summary>
    /// The text asset "c.lua.bytes" of the bundle "lua_a_b" for "a/b/c.lua". Bundle keys and asset look-ups ignore
    /// case, so the spelling is checked against the name the asset was built with: another spelling is an error.
    /// </summary>
    protected override byte[]? ReadZipFile(string fileName)
    {
        int slash = fileName.LastIndexOf('/');
        var key = ScriptBundleKey.OfScript(fileName);
        var assetName = (slash < 0 ? fileName : fileName[(slash + 1)..]) + ".bytes";
        if (!zipMap.TryGetValue(key, out var bundle)) return null;
        if (bundle.GetBuiltName(assetName, typeof(TextAsset)) is not { } built) return null;
        // bundles built from a folder keep the script's path; others only its file name
        var requested = built.Contains('/') ? fileName + ".bytes" : assetName;
        if (built != requested) throw new ScriptNameException(fileName, built[..^".bytes".Length]);
        return bundle.LoadAsset<TextAsset>(assetName)?.bytes;
    }
}

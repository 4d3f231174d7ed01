using Engine;
using Velstra.Lua.Functions;
using Object = Engine.Object;

namespace Velstra;

// The load operations of the shell and the scripts. Each callback is called once, on the main thread, with the
// assets in the order of the names asked for (null for a name the bundle does not hold, every slot null when the
// bundle cannot be loaded). Script functions are released after their call. The trailing level is ignored.
// Script-function overloads come first: the scripts' bindings try overloads in this order.
public partial class ResourceManager
{
    public void LoadPrefab(string abName, string assetName, LuaFunction? func, int level = 0) =>
        Request(abName, [assetName], typeof(GameObject), func, null);

    public void LoadPrefab(string abName, string[] assetNames, LuaFunction? func, int level = 0) =>
        Request(abName, assetNames, typeof(GameObject), func, null);

    public void LoadPrefab(string abName, string assetName, Action<Object?[]>? func, int level = 0) =>
        Request(abName, [assetName], typeof(GameObject), null, func);

    public void LoadPrefab(string abName, string[] assetNames, Action<Object?[]>? func, int level = 0) =>
        Request(abName, assetNames, typeof(GameObject), null, func);

    public void LoadTextAssets(string abName, string assetName, LuaFunction? func, int level = 0) =>
        Request(abName, [assetName], typeof(TextAsset), func, null);

    public void LoadTextAssets(string abName, string[] assetNames, Action<Object?[]>? func, int level = 0) =>
        Request(abName, assetNames, typeof(TextAsset), null, func);

    public void LoadSprite(string abName, string assetName, LuaFunction? func, int level = 0) =>
        Request(abName, [assetName], typeof(Sprite), func, null);

    public void LoadSprite(string abName, string assetName, Action<Object?[]>? func, int level = 0) =>
        Request(abName, [assetName], typeof(Sprite), null, func);

    public void LoadFont(string abName, string assetName, LuaFunction? func, int level = 0) =>
        Request(abName, [assetName], typeof(Font), func, null);

    public void LoadShader(string abName, string assetName, LuaFunction? func, int level = 0) =>
        Request(abName, [assetName], typeof(Shader), func, null);

    public void LoadSound(string abName, string assetName, LuaFunction? func, int level = 0) =>
        Request(abName, [assetName], typeof(AudioClip), func, null);

    /// <summary>Holds a scene bundle: <paramref name="func"/> gets an empty array once it is loaded; <paramref name="assetName"/> is not used.</summary>
    public void LoadScene(string abName, string assetName, LuaFunction? func, int level = 0) =>
        Request(abName, [], typeof(Object), func, null);

    /// <summary>Does nothing and never calls back.</summary>
    public void LoadSpriteAssets(string abName, string[] assetNames, LuaFunction? func, int level = 0) { }

    /// <summary>Does nothing and never calls back.</summary>
    public void LoadSpriteAssets(string abName, string[] assetNames, Action<Object?[]>? func, int level = 0) { }

    /// <summary>Answers through the callbacks; returns the load's coroutine, or null when it joined one under way.</summary>
    Coroutine? Request(string abName, string[]? assetNames, Type type, LuaFunction? luaFunc, Action<Object?[]>? sharpFunc)
    {
        assetNames ??= [];
        var real = GetRealAssetPath(abName);
        var request = new LoadAssetRequest { assetType = type, assetNames = assetNames, luaFunc = luaFunc, sharpFunc = sharpFunc };
        if (real.Contains("main_prefab", StringComparison.Ordinal))
            Debug.Log("LoadAsset========>" + (assetNames.Length > 0 ? assetNames[0] : ""));
        if (m_LoadRequests.TryGetValue(real, out var waiting))
        {
            waiting.Add(request);
            return null;
        }
        m_LoadRequests[real] = [request];
        return StartCoroutine(GetLoadedAssetBundle(real) is { } loaded ? LoadFinish(loaded, real) : OnLoadAsset(real, type, null, 0));
    }
}

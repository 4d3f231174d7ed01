using System.Collections;
using Engine;
using Velstra.Lua.Functions;
using Object = Engine.Object;

namespace Velstra;

/// <summary>
/// UI panels under the scene's named layers (registered as "PanelManager"): panels and items are made from
/// templates the asset bundle manager loads and handed to a callback. Also owns the scene switcher.
/// </summary>
public class PanelManager : Manager
{
    /// <summary>The layer names, found by tag in this order.</summary>
    public static readonly List<string> layer_name_list =
        ["CacheLayer", "Scene", "SceneObj", "SceneText", "Event", "Bottom", "UI", "Top", "SceneContainer"];

    /// <summary>Root of the source asset folders in local resource mode.</summary>
    public static string LocalPath = "Assets/Editor/Resource/ui/";

    /// <summary>Suffix taken off a bundle name to find its source folder.</summary>
    public static string localRemovePrefabStr = "_prefab" + AppConst.ExtName;

    public const string ExName = ".prefab";

    const string SystemBundle = "system_prefab";

    /// <summary>The registered layers: name → the transform of the object tagged with it.</summary>
    public Dictionary<string, Transform> layer_list = new(StringComparer.Ordinal);

    // Named panels asked for and not made yet, so asking twice in one frame makes one panel.
    readonly HashSet<string> _pendingPanels = new(StringComparer.Ordinal);

    /// <summary>Main thread, start phase: the layers, then the scene switcher.</summary>
    protected override void Start()
    {
        InitLayer();
        AddSceneSwitch();
    }

    /// <summary>Registers each layer whose tagged object is in the scene now (again from scratch on a later call).</summary>
    public void InitLayer()
    {
        layer_list.Clear();
        foreach (string layerName in layer_name_list)
            if (GameObject.FindWithTag(layerName) is { } layer) layer_list[layerName] = layer.transform;
    }

    /// <summary>The layer's transform; null when it is not registered or was destroyed.</summary>
    public Transform? GetLayer(string layer_name) =>
        layer_list.TryGetValue(layer_name, out Transform? layer) && IsAlive(layer) ? layer : null;

    /// <summary>Makes <paramref name="assetName"/> of bundle <paramref name="abName"/> under the layer and calls <paramref name="func"/> with it (or nil when it could not be made).</summary>
    public void CreatePanel(string abName, string assetName, string layerName, LuaFunction? func)
    {
        if (IsLocalPanel(abName) && GetLayer(layerName) is not null)
        {
            StartCoroutine(AsyncCreateLocalPanel(abName, assetName, layerName, func is null ? null : templates =>
            {
                using (func) func.Call(templates);
            }));
            return;
        }
        CreatePanel(abName, assetName, layerName, OneShot(func));
    }

    /// <summary>As the script form; in local resource mode <paramref name="func"/> gets the template found (none in a release build) after one frame.</summary>
    public void CreatePanel(string abName, string assetName, string layerName, Action<GameObject?>? func)
    {
        if (GetLayer(layerName) is null) return;
        if (IsLocalPanel(abName))
        {
            StartCoroutine(AsyncCreateLocalPanel(abName, assetName, layerName, func is null ? null : templates => func(templates[0] as GameObject)));
            return;
        }
        Load(abName, assetName, func, template => Place(template, assetName, layerName, func, withBehaviour: false));
    }

    static bool IsLocalPanel(string abName) => AppConst.isLoadLocalRes && !string.Equals(abName, SystemBundle, StringComparison.OrdinalIgnoreCase);

    /// <summary>Makes the panel <paramref name="name"/> + "Panel" under the "UI" layer with a <see cref="LuaBehaviour"/>, unless it exists or is being made.</summary>
    public void CreatePanel(string name, LuaFunction? func) => CreatePanel(name, OneShot(func));

    public void CreatePanel(string name, Action<GameObject?>? func)
    {
        string assetName = name + "Panel";
        if (GetLayer("UI") is not { } layer)
        {
            Debug.LogError($"[PanelManager] panel {assetName}: there is no \"UI\" layer");
            return;
        }
        if (OpenPanel(layer, assetName) is not null || !_pendingPanels.Add(assetName)) return;
        Load(name, assetName, func, template =>
        {
            _pendingPanels.Remove(assetName);
            Place(template, assetName, "UI", func, withBehaviour: true);
        }, () => _pendingPanels.Remove(assetName));
    }

    /// <summary>Makes <paramref name="assetName"/> of bundle <paramref name="abName"/> at the scene root and calls <paramref name="func"/> with it (or nil).</summary>
    public void CreateItem(string abName, string assetName, LuaFunction? func) => CreateItem(abName, assetName, OneShot(func));

    public void CreateItem(string abName, string assetName, Action<GameObject?>? func)
    {
        if (AppConst.isLoadLocalRes)
        {
            GameObject? item = LoadLocalabAsset(abName, assetName) is { } local ? Instantiate(local, assetName) : null;
            func?.Invoke(item);
            return;
        }
        Load(abName, assetName, func, template => func?.Invoke(template is null ? null : Instantiate(template, assetName)));
    }

    public void ClosePanel(GameObject? gameObject)
    {
        if (IsAlive(gameObject)) Destroy(gameObject);
    }

    /// <summary>Destroys the object named <paramref name="name"/> + "Panel" directly under the "UI" layer, if there is one.</summary>
    public void ClosePanel(string name)
    {
        if (GetLayer("UI") is { } layer && OpenPanel(layer, name + "Panel") is { } panel) Destroy(panel.gameObject);
    }

    // A panel closed earlier in this frame stays a child until the frame ends; it no longer counts as open.
    static Transform? OpenPanel(Transform layer, string assetName)
    {
        foreach (Transform child in layer)
            if (child.name == assetName && !child.gameObject.isBeingDestroyed) return child;
        return null;
    }

    /// <summary>The template from an already loaded bundle, or null.</summary>
    public GameObject? GetBundleAsset(string abName, string assetName) => ResManager?.GetPrefab(abName, assetName);

    /// <summary>Local resource mode's look-up in the project's source folders, which a release build does not have: always null.</summary>
    public GameObject? LoadLocalabAsset(string abName, string assetName) => null;

    /// <summary>The local resource mode task: after one frame <paramref name="func"/> gets an array holding the template (empty in a release build).</summary>
    public IEnumerator AsyncCreateLocalPanel(string abName, string assetName, string layerName, Action<Object?[]>? func)
    {
        _ = GetLayer(layerName);
        yield return null;
        func?.Invoke([LoadLocalabAsset(abName, assetName)]);
    }

    public void AddSceneSwitch()
    {
        if (GetComponent<SceneSwitch>() is null) gameObject.AddComponent<SceneSwitch>();
    }

    public void RemoveSceneSwitch()
    {
        if (GetComponent<SceneSwitch>() is { } sceneSwitch) Destroy(sceneSwitch);
    }

    /// <summary>Asks for the template; <paramref name="made"/> gets it, or null when the answer holds none. Without a bundle manager the callback gets nil.</summary>
    void Load(string abName, string assetName, Action<GameObject?>? func, Action<GameObject?> made, Action? failed = null)
    {
        if (ResManager is not { } resources)
        {
            Debug.LogError($"[PanelManager] {assetName}: there is no asset bundle manager");
            failed?.Invoke();
            func?.Invoke(null);
            return;
        }
        string bundle = abName.ToLowerInvariant();
        if (!bundle.EndsWith(AppConst.ExtName, StringComparison.Ordinal)) bundle += AppConst.ExtName;
        resources.LoadPrefab(bundle, assetName, objects => made(objects.Length > 0 ? objects[0] as GameObject : null));
    }

    void Place(GameObject? template, string assetName, string layerName, Action<GameObject?>? func, bool withBehaviour)
    {
        if (template is null)
        {
            func?.Invoke(null);
            return;
        }
        if (GetLayer(layerName) is not { } layer)
        {
            Debug.LogError($"[PanelManager] panel {assetName}: the layer \"{layerName}\" went away before the panel arrived");
            return;
        }
        GameObject? panel = Instantiate(template, assetName);
        if (panel is null)
        {
            func?.Invoke(null);
            return;
        }
        panel.transform.SetParent(layer, true);
        panel.transform.localScale = Vector3.one;
        panel.transform.localPosition = Vector3.zero;
        if (withBehaviour) panel.AddComponent<LuaBehaviour>();
        func?.Invoke(panel);
    }

    static GameObject? Instantiate(GameObject template, string assetName)
    {
        GameObject copy;
        try { copy = Object.Instantiate(template); }
        catch (Exception e)
        {
            Debug.LogError($"[PanelManager] {assetName} could not be made: {e.Message}");
            return null;
        }
        copy.name = assetName;
        copy.layer = LayerMask.NameToLayer("UI");
        return copy;
    }

    /// <summary>A script callback called once and then released.</summary>
    static Action<GameObject?>? OneShot(LuaFunction? func) => func is null ? null : go =>
    {
        using (func) func.Call(go);
    };
}

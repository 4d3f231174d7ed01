using System.Collections;
using Engine;
using Velstra.Lua.Functions;

namespace Velstra;

/// <summary>
/// The update screen: status text, progress bar with its light, network and unpack tip panels, on the scene
/// object "updateview" (or on its own object when there is none). Every child may be missing; what is missing
/// is skipped. Main thread only.
/// </summary>
public class UpdateView : ScriptBehaviour
{
    public const string ObjectName = "updateview";

    /// <summary>The startup mark written once the first frame showing the update screen has been presented.</summary>
    public const string DrawnMark = "update screen drawn";

    /// <summary>Local x of the bar's start; the bar is <see cref="BarWidth"/> long.</summary>
    public const float BarWidth = 828f;

    public Transform? layer;
    public GameObject? go;
    public Text? _text;
    public Image? bgimg;
    public Text? desText;
    public Text? loadingText;
    public string img_path = PackageLayout.UpdateImageBundle;
    public Image? pbar;
    public GameObject? effectCon;
    public GameObject? light_img;
    public float uiInitX = -436f;
    public LuaFunction? luaFunction;
    public GameObject? tipPanel;
    public GameObject? netTip;
    public Text? netTipText;
    public GameObject? unpackTipPanel;
    public GameObject? unpackNetTip;
    public Text? unpackNetTipText;
    public GameManager? gameManager;
    public bool isCanDecompression = true;
    public Sprite? bg_sprite;
    public Texture2D? bg_texture2d;

    bool _updateLookedUp;

    /// <summary>Creation, main thread: parents the screen under the top layer and finds its parts.</summary>
    protected override void Awake()
    {
        layer = GameObject.FindWithTag("Top")?.transform;
        go = GameObject.Find(ObjectName) ?? gameObject;
        SetLayerRecursively(go, LayerMask.NameToLayer("UI"));
        // Without a top layer the screen stays where it is rather than moving to the scene root.
        if (layer != null) go.transform.SetParent(layer, false);
        go.transform.localScale = Vector3.one;
        go.transform.localPosition = Vector3.zero;

        _text = Child<Text>("Text");
        bgimg = Child<Image>("bg");
        desText = Child<Text>("desText");
        loadingText = Child<Text>("loadingText");
        pbar = Child<Image>("progress/progress_bar");
        effectCon = Child("effectCon");
        light_img = Child("progress/light");
        tipPanel = Child("tip_panel");
        netTip = Child("tip_panel/net_text");
        netTipText = netTip?.GetComponent<Text>();
        unpackTipPanel = Child("unpack_tip_panel");
        unpackNetTip = Child("unpack_tip_panel/net_text");
        unpackNetTipText = unpackNetTip?.GetComponent<Text>();

        SetTipPanelVisible(false);
        Listen("tip_panel/sure", OnNetTipSure);
        Listen("unpack_tip_panel/sure", OnUnpackTipSure);
        Listen("unpack_tip_panel/cancle", OnUnpackTipCancel);
        Listen("unpack_tip_panel/close", OnUnpackTipClose);

        gameManager = AppFacade.Instance.GetManager<GameManager>(ManagerName.Game);
        SetUnpackTipPanelVisible(false);
    }

    /// <summary>Update phase, main thread: the update-phase script's per-frame call while it runs.</summary>
    protected override void Update()
    {
        if (!LuaManager.is_init_update) return;
        if (!_updateLookedUp)
        {
            // Looked up once: a script without the function would cost a failed look-up and a warning every frame.
            _updateLookedUp = true;
            luaFunction = Util.GetLuaFunc(ScriptEntryPoints.UpdateManager, ScriptEntryPoints.UpdateManagerUpdate);
        }
        luaFunction?.Call(Time.time);
    }

    public void SetText(string str)
    {
        if (_text != null) _text.text = str;
    }

    public void SetLoadingText(string text)
    {
        if (loadingText != null) loadingText.text = text;
    }

    public void SetDesText(string text)
    {
        if (desText != null) desText.text = text;
    }

    /// <summary>Fills the bar from 0 to 1 and moves its light and effect to the bar's end.</summary>
    public void SetProgressBarFillAmount(float fillAmount)
    {
        if (pbar == null) return;
        pbar.fillAmount = fillAmount;
        float x = uiInitX + fillAmount * BarWidth;
        SetLocalX(effectCon, x);
        SetLocalX(light_img, x);
    }

    public void SetTipText(string text)
    {
        if (netTipText != null) netTipText.text = text;
    }

    public void SetTipPanelVisible(bool bo)
    {
        if (tipPanel != null) tipPanel.SetActive(bo);
    }

    public void SetUnpackTipText(string text)
    {
        if (unpackNetTipText != null) unpackNetTipText.text = text;
    }

    /// <summary>Showing the unpack tip holds the extraction until the player answers it.</summary>
    public void SetUnpackTipPanelVisible(bool bo)
    {
        if (unpackTipPanel == null) return;
        unpackTipPanel.SetActive(bo);
        isCanDecompression = !bo;
    }

    public bool canShowUnpackTip() => false;

    /// <summary>Shows a background picture from the data path, or else from the package.</summary>
    public void SetImageRes(string path) => StartCoroutine(LoadImage(path));

    IEnumerator LoadImage(string path)
    {
        var url = Util.DataPath + path;
        if (File.Exists(url))
        {
            if (!url.StartsWith("file:///", StringComparison.Ordinal)) url = "file:///" + url.TrimStart('/');
        }
        else
        {
            url = Util.AppContentPath() + path;
            if (Application.platform == RuntimePlatform.IPhonePlayer && !url.StartsWith("file:///", StringComparison.Ordinal))
                url = "file://" + url;
        }
        using var request = WebRequest.GetTexture(url);
        yield return request.SendWebRequest();
        if (request.error != null)
        {
            Debug.LogError($"update screen picture \"{url}\": {request.error}");
            yield break;
        }
        var texture = DownloadHandlerTexture.GetContent(request);
        if (texture == null) yield break;
        ClearTexture();
        bg_texture2d = texture;
        bg_sprite = Sprite.Create(texture, new Rect(0f, 0f, texture.width, texture.height), new Vector2(0.5f, 0.5f));
        if (bgimg != null) bgimg.sprite = bg_sprite;
    }

    public void ClearTexture()
    {
        if (bg_sprite != null) Destroy(bg_sprite);
        if (bg_texture2d != null) Destroy(bg_texture2d);
        bg_sprite = null;
        bg_texture2d = null;
    }

    public void DestroyManual() => CallOnDestroy();

    static void CallOnDestroy()
    {
        using var onDestroy = Util.GetLuaFunc(ScriptEntryPoints.UpdateManager, ScriptEntryPoints.UpdateManagerOnDestroy);
        onDestroy?.Call();
    }

    public void SetImage()
    {
    }

    /// <summary>Destruction (main thread, end of frame): the screen goes with its component, also when it is the component's own object.</summary>
    protected override void OnDestroy()
    {
        luaFunction?.Dispose();
        luaFunction = null;
        if (effectCon != null) Util.ClearMemory();
        ClearTexture();
        CallOnDestroy();
        if (go != null) Destroy(go);
        effectCon = null;
    }

    void OnNetTipSure() => Application.Quit();

    void OnUnpackTipSure() => SetUnpackTipPanelVisible(false);

    void OnUnpackTipCancel()
    {
    }

    void OnUnpackTipClose()
    {
    }

    GameObject? Child(string path) => go?.transform.Find(path)?.gameObject;

    T? Child<T>(string path) where T : Component => Child(path)?.GetComponent<T>();

    void Listen(string path, Action handler)
    {
        if (Child<Button>(path) is { } button) button.onClick.AddListener(handler);
    }

    static void SetLocalX(GameObject? target, float x)
    {
        if (target == null) return;
        var position = target.transform.localPosition;
        target.transform.localPosition = new Vector3(x, position.y, position.z);
    }

    static void SetLayerRecursively(GameObject target, int layerIndex)
    {
        target.layer = layerIndex;
        foreach (Transform child in target.transform) SetLayerRecursively(child.gameObject, layerIndex);
    }
}

using Engine;

namespace Velstra;

/// <summary>
/// The scene the client starts with, made in code: the persistent "GameManager" with the start-up component,
/// the UI root (UI camera and the canvas "layer" holding one tagged object per UI layer), the event system,
/// "Reporter" and "GlobalGenerator". docs/first-scene.md describes it.
/// </summary>
public static class FirstScene
{
    public const string UIRootName = "UIRoot";
    public const string UICameraName = "UICamera";
    public const string CanvasName = "layer";
    public const string EventSystemName = "EventSystem";
    public const string ReporterName = "Reporter";
    public const string GlobalGeneratorName = "GlobalGenerator";

    /// <summary>Scene path of the layer drawn over every panel.</summary>
    public const string TopLayerPath = CanvasName + "/Top";

    /// <summary>The canvas's reference resolution: the update screen and the panels are laid out for it.</summary>
    public static readonly Vector2 ReferenceResolution = new(1280f, 720f);

    /// <summary>
    /// Drawing order of the layers, back to front (each later sibling is drawn over the earlier ones). The map and
    /// the scene come first, the cache of closed panels behind everything, "Top" over every panel.
    /// </summary>
    public static readonly string[] LayerDrawOrder =
        ["CacheLayer", "SceneContainer", "Scene", "SceneObj", "SceneText", "Event", "Bottom", "UI", "Top"];

    /// <summary>Builds the scene in the current world; returns the persistent object. Main thread, before the first frame.</summary>
    public static GameObject Create()
    {
        var gameManager = new GameObject(Facade.GameManagerObjectName);
        Engine.Object.DontDestroyOnLoad(gameManager);
        CreateUIRoot();
        Engine.Object.DontDestroyOnLoad(new GameObject(EventSystemName, typeof(EventSystem)));
        CreateReporter();
        Engine.Object.DontDestroyOnLoad(new GameObject(GlobalGeneratorName));
        // Added last: its start runs the shell's start-up, which finds every object above by name.
        gameManager.AddComponent<Main>();
        return gameManager;
    }

    /// <summary>The in-game log viewer, hidden until the configuration says whether it is wanted. Main thread.</summary>
    public static GameObject CreateReporter()
    {
        var reporter = new GameObject(ReporterName);
        Engine.Object.DontDestroyOnLoad(reporter);
        reporter.AddComponent<Reporter>().enabled = false;
        reporter.AddComponent<ReporterMessageReceiver>().enabled = false;
        return reporter;
    }

    /// <summary>The UI root alone: the UI camera and the canvas with its layers. Main thread.</summary>
    public static GameObject CreateUIRoot()
    {
        int uiLayer = LayerMask.NameToLayer("UI");
        var root = new GameObject(UIRootName) { layer = uiLayer };
        Engine.Object.DontDestroyOnLoad(root);

        var cameraObject = new GameObject(UICameraName) { layer = uiLayer };
        cameraObject.transform.SetParent(root.transform, false);
        cameraObject.transform.localPosition = new Vector3(0f, 0f, -100f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = ReferenceResolution.y / 2f;
        camera.clearFlags = CameraClearFlags.Depth;
        camera.cullingMask = 1 << uiLayer;
        camera.depth = 10f;

        var canvasObject = new GameObject(CanvasName) { layer = uiLayer };
        canvasObject.transform.SetParent(root.transform, false);
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = ReferenceResolution;
        scaler.matchWidthOrHeight = 0.5f;
        canvasObject.AddComponent<GraphicRaycaster>();

        foreach (var name in LayerDrawOrder)
        {
            var layerObject = new GameObject(name) { tag = name, layer = uiLayer };
            var rect = layerObject.AddComponent<RectTransform>();
            rect.SetParent(canvasObject.transform, false);
            rect.anchorMin = Vector2.zero;
            rect.anchorMax = Vector2.one;
            rect.sizeDelta = Vector2.zero;
            rect.anchoredPosition = Vector2.zero;
        }
        return root;
    }
}

using System.Globalization;
using System.Text;
using Engine;

namespace Velstra;

/// <summary>
/// Reports, every frame, which UI elements make their canvas rebuild: each as an error at once, or with
/// <see cref="m_FrameMode"/> one error per frame listing them all.
/// </summary>
public class UIRebuildLogger : ScriptBehaviour
{
    const string FpsCanvasName = "DebugFps";
    const string ElementFormat = "<color=#ff0000>{0}</color>的LayoutRebuild引起<color=#ff0000>{1}</color>网格重建";

    public bool m_FrameMode;

    /// <summary>Live views of the UI toolkit's pending layout and graphic rebuilds.</summary>
    IReadOnlyList<ICanvasElement>? m_LayoutRebuildQueue;
    IReadOnlyList<ICanvasElement>? m_GraphicRebuildQueue;

    readonly StringBuilder sb = new();

    /// <summary>Creation, main thread: takes the toolkit's two pending-rebuild lists.</summary>
    protected override void Awake()
    {
        m_LayoutRebuildQueue = CanvasUpdateRegistry.layoutRebuildQueue;
        m_GraphicRebuildQueue = CanvasUpdateRegistry.graphicRebuildQueue;
    }

    /// <summary>Late update, main thread, before the canvas update works the lists off: reports what is pending.</summary>
    protected override void LateUpdate()
    {
        Report(m_LayoutRebuildQueue, skipFpsCanvas: false);
        Report(m_GraphicRebuildQueue, skipFpsCanvas: true);
        if (!m_FrameMode || sb.Length == 0) return;
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "当前帧<color=#66ccff>{0}</color>:\n{1}", Time.frameCount, sb));
        sb.Clear();
    }

    void Report(IReadOnlyList<ICanvasElement>? queue, bool skipFpsCanvas)
    {
        if (queue is null) return;
        for (int i = 0; i < queue.Count; i++)
        {
            var element = queue[i];
            if (element is null || element.IsDestroyed()) continue;
            var target = element.transform.gameObject;
            if (target.GetComponent<Graphic>() is not { } graphic || graphic.canvas is not { } canvas) continue;
            if (skipFpsCanvas && canvas.name == FpsCanvasName) continue;
            var message = string.Format(CultureInfo.InvariantCulture, ElementFormat, target.name, canvas.name);
            if (m_FrameMode) sb.AppendLine(message);
            else Debug.LogError(message);
        }
    }
}

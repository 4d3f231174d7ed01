/*
 * Reads and writes a RectTransform's sizeDelta as plain floats, whole or one axis at a time.
 */
using Engine;

namespace Velstra;

public static partial class UIHelp
{
    /// <summary>The size beyond what the anchors span.</summary>
    public static void SetSizeDelta(RectTransform? rt, float x, float y)
    {
        if (CheckNil(rt)) return;
        rt!.sizeDelta = new Vector2(x, y);
    }

    public static void SetSizeDeltaX(RectTransform? rt, float x)
    {
        if (CheckNil(rt)) return;
        // sizeDelta is assigned as a whole vector, so the current y is read and written back: from
        // (100, 40), x = 60 gives (60, 40).
        rt!.sizeDelta = new Vector2(x, rt.sizeDelta.y);
    }

    public static void SetSizeDeltaY(RectTransform? rt, float y)
    {
        if (CheckNil(rt)) return;
        rt!.sizeDelta = new Vector2(rt.sizeDelta.x, y);
    }

    public static float GetSizeDeltaX(RectTransform? rt) => CheckNil(rt) ? 0f : rt!.sizeDelta.x;

    public static float GetSizeDeltaY(RectTransform? rt) => CheckNil(rt) ? 0f : rt!.sizeDelta.y;
}

using Engine;

namespace Velstra;

public static partial class UIHelp
{
    /// <summary>Puts the object and all its descendants, active or not, on render layer <paramref name="layer"/>.</summary>
    public static void SetChildLayer(Transform? t, int layer)
    {
        if (CheckNil(t)) return;
        t!.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetChildLayer(t.GetChild(i), layer);
    }

    public static void SetChildLayer(GameObject? obj, int layer)
    {
        if (CheckNil(obj)) return;
        SetChildLayer(obj!.transform, layer);
    }
}
